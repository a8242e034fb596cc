using System.Collections.Concurrent;
using System.Text.Json;
using Kiln.Engine;

namespace Kiln.Saves;

/// <summary>
/// Entries kept in process memory, one set per full path of the settings' file (as a file of those settings
/// would have; nothing is written there). Each entry is the value's serialised bytes, so a
/// caller that changes its object afterwards does not change what is stored.
/// </summary>
internal static class MemoryBackend
{
    private readonly record struct Entry(byte[] Bytes, SaveCompression Compression);

    private static readonly ConcurrentDictionary<string, ConcurrentDictionary<string, Entry>> Sets = new();

    static MemoryBackend() => Engine.Engine.OnReset(ResetStep.Saves, Sets.Clear);

    public static void Save<T>(string key, T value, SaveSettings settings) =>
        SetOf(settings, create: true)![key] = new Entry(SaveJson.Encode(value, settings.Compression), settings.Compression);

    public static T Load<T>(string key, SaveSettings settings)
    {
        var path = SaveFolders.MemoryPathOf(settings);
        var where = "memory:" + path;
        if (Sets.GetValueOrDefault(path) is not { } set || !set.TryGetValue(key, out var entry))
            throw new KeyNotFoundException($"Key \"{key}\" was not found in \"{where}\".");
        var json = entry.Compression == SaveCompression.Gzip ? SaveJson.Gunzip(entry.Bytes) : entry.Bytes;
        using var doc = JsonDocument.Parse(json);
        return SaveJson.Decode<T>(doc.RootElement, key, where);
    }

    public static bool KeyExists(string key, SaveSettings settings) =>
        SetOf(settings, create: false)?.ContainsKey(key) == true;

    public static void DeleteKey(string key, SaveSettings settings) => SetOf(settings, create: false)?.TryRemove(key, out _);

    public static void DeleteFile(SaveSettings settings) => Sets.TryRemove(SaveFolders.MemoryPathOf(settings), out _);

    private static ConcurrentDictionary<string, Entry>? SetOf(SaveSettings settings, bool create)
    {
        var path = SaveFolders.MemoryPathOf(settings);
        return create ? Sets.GetOrAdd(path, static _ => new()) : Sets.GetValueOrDefault(path);
    }
}
