using System.Collections.Concurrent;
using System.Text.Json;
using Kiln.Engine;

namespace Kiln.Saves;

/// <summary>Entries kept in a document file (save files and preference sets).</summary>
internal static class FileBackend
{
    /// <summary>Document JSON of cached default files, by full path; a cached file is read from disk only once.</summary>
    private static readonly ConcurrentDictionary<string, byte[]> Cache = new();

    static FileBackend() => Engine.Engine.Resetting += Cache.Clear;

    public static void Save<T>(string key, T value, SaveSettings settings)
    {
        var path = SaveFolders.FilePathOf(settings);
        // Reading first also guards the file: one that cannot be read is never replaced.
        using var old = Read(path, settings);
        var json = SaveDocument.With(old, key, w => JsonSerializer.Serialize(w, value, SaveJson.Options));
        Write(path, json, settings);
    }

    public static T Load<T>(string key, SaveSettings settings)
    {
        var path = SaveFolders.FilePathOf(settings);
        using var doc = Read(path, settings);
        if (!SaveDocument.TryGet(doc, key, out var value))
            throw new KeyNotFoundException($"Key \"{key}\" was not found in \"{path}\".");
        return SaveJson.Decode<T>(value, key, path);
    }

    public static bool KeyExists(string key, SaveSettings settings)
    {
        var path = SaveFolders.FilePathOf(settings);
        using var doc = Read(path, settings);
        return SaveDocument.TryGet(doc, key, out _);
    }

    public static void DeleteKey(string key, SaveSettings settings)
    {
        var path = SaveFolders.FilePathOf(settings);
        using var old = Read(path, settings);
        if (!SaveDocument.TryGet(old, key, out _)) return;
        Write(path, SaveDocument.With(old, key, writeValue: null), settings);
    }

    /// <summary>Removes the file without reading it, so it is also the way out of a damaged file.</summary>
    public static void DeleteFile(SaveSettings settings)
    {
        var path = SaveFolders.FilePathOf(settings);
        Cache.TryRemove(path, out _);
        if (Directory.Exists(path)) throw new SaveFileException(path, $"The save file \"{path}\" is a folder.");
        if (Directory.Exists(Path.GetDirectoryName(path))) AtomicFile.Delete(path);
    }

    /// <summary>The parsed document, or null when the file (or its folder) does not exist.</summary>
    private static JsonDocument? Read(string path, SaveSettings settings)
    {
        if (UsesCache(settings) && Cache.TryGetValue(path, out var cached)) return SaveDocument.Parse(cached, path);
        if (Directory.Exists(path)) throw new SaveFileException(path, $"The save file \"{path}\" is a folder.");
        byte[] raw;
        try { raw = File.ReadAllBytes(path); }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
        var json = raw;
        if (settings.Compression == SaveCompression.Gzip)
        {
            try { json = SaveJson.Gunzip(raw); }
            catch (InvalidDataException ex) { throw SaveDocument.Unreadable(path, "it is not valid gzip data (" + ex.Message + ")", ex); }
        }
        var doc = SaveDocument.Parse(json, path);
        if (UsesCache(settings)) Cache[path] = json;
        return doc;
    }

    private static void Write(string path, ReadOnlyMemory<byte> json, SaveSettings settings)
    {
        AtomicFile.Write(path, json.Span, settings.Compression);
        if (UsesCache(settings)) Cache[path] = json.ToArray();
    }

    private static bool UsesCache(SaveSettings settings) =>
        settings.CacheDefaultFile && settings.Location == SaveLocation.File && settings.FileName == SaveSettings.DefaultFileName;
}
