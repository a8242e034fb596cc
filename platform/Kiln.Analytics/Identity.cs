using System.Text.Json;
using Kiln.Engine;

namespace Kiln.Analytics;

/// <summary>The device's anonymous id and the logged-in account, kept beside the queue.</summary>
internal sealed class Identity
{
    /// <summary>An identity file is two ids; anything much larger is not one.</summary>
    private const int MaxFileBytes = 64 * 1024;

    private readonly string _path;

    private Identity(string path, string distinctId, string? accountId, bool isNew)
    {
        _path = path;
        DistinctId = distinctId;
        AccountId = accountId;
        IsNew = isNew;
    }

    public string DistinctId { get; }
    public string? AccountId { get; private set; }

    /// <summary>True when no identity existed: the first start of the app on this device.</summary>
    public bool IsNew { get; }

    public static Identity LoadOrCreate(string folder)
    {
        var path = Path.Combine(folder, "identity.json");
        try
        {
            if (File.Exists(path))
            {
                var saved = JsonSerializer.Deserialize(BoundedFile.ReadAll(path, MaxFileBytes), AnalyticsJson.Default.SavedIdentity);
                if (saved is { DistinctId.Length: > 0 }) return new Identity(path, saved.DistinctId, saved.AccountId, isNew: false);
            }
        }
        // A damaged, oversized or unreadable file, or no regular file at all, means a new identity written over it.
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException) { }
        var created = new Identity(path, Guid.NewGuid().ToString("N"), null, isNew: true);
        created.Save();
        return created;
    }

    public void Login(string accountId)
    {
        AccountId = accountId;
        Save();
    }

    private void Save()
    {
        AtomicFile.Write(_path, JsonSerializer.SerializeToUtf8Bytes(new SavedIdentity { DistinctId = DistinctId, AccountId = AccountId }, AnalyticsJson.Default.SavedIdentity));
    }
}
