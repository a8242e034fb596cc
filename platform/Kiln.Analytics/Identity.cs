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
        if (Load(path) is { } saved) return saved;
        var created = new Identity(path, Guid.NewGuid().ToString("N"), null, isNew: true);
        // A damaged file is replaced. A missing one is written only if still missing: of two processes starting at
        // once on a new folder, the first identity written is the device's, and the other process takes it.
        if (File.Exists(path)) created.Save();
        else if (!AtomicFile.WriteNew(path, created.Serialized()))
        {
            if (Load(path) is { } first) return first;
            created.Save();
        }
        return created;
    }

    /// <summary>The saved identity; null when there is none, or it is damaged, oversized, unreadable or no regular file.</summary>
    private static Identity? Load(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var saved = Read(BoundedFile.ReadAll(path, MaxFileBytes));
            return saved is { DistinctId.Length: > 0 } ? new Identity(path, saved.DistinctId, saved.AccountId, isNew: false) : null;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// The saved identity as the serializer reads it (names case-sensitive, others skipped), from the JSON document:
    /// at every start this is the client's first JSON, and the serializer's first use would cost the start about
    /// 10 ms more. Null for a JSON null; a value of the wrong kind is a <see cref="JsonException"/>.
    /// </summary>
    private static SavedIdentity? Read(byte[] utf8Json)
    {
        using var document = JsonDocument.Parse(utf8Json);
        var root = document.RootElement;
        if (root.ValueKind == JsonValueKind.Null) return null;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("The identity is not a JSON object.");
        var saved = new SavedIdentity();
        foreach (var member in root.EnumerateObject())
        {
            switch (member.Name)
            {
                case nameof(SavedIdentity.DistinctId): saved.DistinctId = Text(member.Value)!; break;
                case nameof(SavedIdentity.AccountId): saved.AccountId = Text(member.Value); break;
            }
        }
        return saved;
    }

    private static string? Text(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind != JsonValueKind.String) throw new JsonException("An identity id is not a text.");
        try { return value.GetString(); }
        catch (InvalidOperationException ex) { throw new JsonException("An identity id is not valid UTF-16.", ex); }
    }

    public void Login(string accountId)
    {
        AccountId = accountId;
        Save();
    }

    private void Save() => AtomicFile.Write(_path, Serialized());

    private byte[] Serialized() =>
        JsonSerializer.SerializeToUtf8Bytes(new SavedIdentity { DistinctId = DistinctId, AccountId = AccountId }, AnalyticsJson.Default.SavedIdentity);
}
