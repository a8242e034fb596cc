using System.Collections.Concurrent;
using System.IO.Compression;
using System.Text.Json;
using Kiln.Engine;

namespace Kiln.Saves;

/// <summary>Entries kept in a document file (save files and preference sets).</summary>
internal static class FileBackend
{
    /// <summary>
    /// The last parsed copy of each file read or written, by full path. A copy is used while the file keeps the
    /// length and write time it had, so loading many keys parses the file once and an outside change is still
    /// seen; a cached default file's copy is used without that check. A replaced copy is not disposed (another
    /// thread may still be reading it): its pooled buffers go back to the garbage collector instead.
    /// </summary>
    internal static readonly ConcurrentDictionary<string, SaveFileCopy> Copies = new();

    /// <summary>Copies kept at most: a game that looks into many files (slot previews) holds only the recent ones.</summary>
    internal const int MaxCopies = 16;

    /// <summary>One writer per file at a time in this process, so the copy always matches this process's last write.</summary>
    private static readonly ConcurrentDictionary<string, object> WriteLocks = new();

    static FileBackend() => Engine.Engine.OnReset(ResetStep.Saves, Copies.Clear);

    public static void Save<T>(string key, T value, SaveSettings settings)
    {
        var path = SaveFolders.FilePathOf(settings);
        lock (WriteLockOf(path))
        {
            // Reading first also guards the file: one that cannot be read is never replaced.
            var old = Read(path, settings);
            var json = SaveDocument.With(old?.Document, key, w => JsonSerializer.Serialize(w, value, SaveJson.Options), path);
            if (json.Length > SaveDocument.MaxBytes)
                throw new SaveFileException(path, $"The save file \"{path}\" would grow past {SaveDocument.MaxBytes} bytes: the value of key \"{key}\" is not saved.");
            Write(path, json, settings);
        }
    }

    public static T Load<T>(string key, SaveSettings settings)
    {
        var path = SaveFolders.FilePathOf(settings);
        if (Read(path, settings) is not { } copy || !copy.TryGet(key, out var value))
            throw new KeyNotFoundException($"Key \"{key}\" was not found in \"{path}\".");
        return SaveJson.Decode<T>(value, key, path);
    }

    public static bool KeyExists(string key, SaveSettings settings)
    {
        var path = SaveFolders.FilePathOf(settings);
        return Read(path, settings)?.TryGet(key, out _) == true;
    }

    public static void DeleteKey(string key, SaveSettings settings)
    {
        var path = SaveFolders.FilePathOf(settings);
        lock (WriteLockOf(path))
        {
            if (Read(path, settings) is not { } old || !old.TryGet(key, out _)) return;
            Write(path, SaveDocument.With(old.Document, key, writeValue: null, path), settings);
        }
    }

    /// <summary>Removes the file without reading it, so it is also the way out of a damaged file.</summary>
    public static void DeleteFile(SaveSettings settings)
    {
        var path = SaveFolders.FilePathOf(settings);
        lock (WriteLockOf(path))
        {
            Copies.TryRemove(path, out _);
            if (Directory.Exists(path)) throw new SaveFileException(path, $"The save file \"{path}\" is a folder.");
            if (Directory.Exists(Path.GetDirectoryName(path))) AtomicFile.Delete(path);
        }
    }

    /// <summary>The parsed file, or null when the file (or its folder) does not exist.</summary>
    private static SaveFileCopy? Read(string path, SaveSettings settings)
    {
        Copies.TryGetValue(path, out var copy);
        copy?.Touch();
        if (UsesCache(settings) && copy?.Compression == settings.Compression) return copy;
        var file = new FileInfo(path);
        if (!file.Exists)
        {
            if (Directory.Exists(path)) throw new SaveFileException(path, $"The save file \"{path}\" is a folder.");
            Copies.TryRemove(path, out _);
            return null;
        }
        if (copy is not null && copy.Matches(file, settings.Compression)) return copy;
        // Under the write lock: a copy read from disk and stored after a writer stored its newer one would bring the
        // old file back (for a cached default file, until the next save writes it over the newer one).
        lock (WriteLockOf(path))
        {
            if (Copies.TryGetValue(path, out copy) && copy.Matches(new FileInfo(path), settings.Compression)) return copy;
            copy = ReadFromDisk(path, settings.Compression);
            if (copy is null) Copies.TryRemove(path, out _);
            else Keep(path, copy);
            return copy;
        }
    }

    private static SaveFileCopy? ReadFromDisk(string path, SaveCompression compression)
    {
        FileStream file;
        try { file = BoundedFile.OpenRead(path); }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
        catch (NotRegularFileException ex) { throw SaveDocument.Unreadable(path, $"it is {ex.Kind}, not a regular file", ex); }
        using (file)
        {
            // Taken from the open file, so they describe exactly the contents read below.
            var stamp = new FileStamp(file.Length, File.GetLastWriteTimeUtc(file.SafeFileHandle));
            byte[]? json;
            if (compression == SaveCompression.Gzip)
            {
                using var gzip = new GZipStream(file, CompressionMode.Decompress, leaveOpen: true);
                // Save documents are text of a few repeated shapes: gzip keeps about a quarter of it.
                try { json = BoundedFile.ReadAtMost(gzip, SaveDocument.MaxBytes, stamp.Length * 4); }
                catch (InvalidDataException ex) { throw SaveDocument.Unreadable(path, "it is not valid gzip data (" + ex.Message + ")", ex); }
            }
            else json = stamp.Length > SaveDocument.MaxBytes ? null : BoundedFile.ReadAtMost(file, SaveDocument.MaxBytes, stamp.Length);
            if (json is null) throw SaveDocument.TooLarge(path);
            return SaveFileCopy.Parse(json, path, stamp, compression);
        }
    }

    private static void Write(string path, ReadOnlyMemory<byte> json, SaveSettings settings)
    {
        var stamp = settings.Compression == SaveCompression.Gzip
            ? AtomicFile.Write(path, file =>
            {
                using var gzip = new GZipStream(file, SaveJson.Level, leaveOpen: true);
                gzip.Write(json.Span);
            })
            : AtomicFile.Write(path, json.Span);
        Keep(path, SaveFileCopy.Parse(json, path, stamp, settings.Compression, written: true));
    }

    /// <summary>Stores the copy of <paramref name="path"/>; when full, the least recently used other copy goes.</summary>
    private static void Keep(string path, SaveFileCopy copy)
    {
        Copies[path] = copy;
        if (Copies.Count <= MaxCopies) return;
        var oldest = Copies.Where(c => c.Key != path).MinBy(c => c.Value.LastUsed);
        Copies.TryRemove(oldest);
    }

    private static object WriteLockOf(string path) => WriteLocks.GetOrAdd(path, static _ => new object());

    private static bool UsesCache(SaveSettings settings) =>
        settings.CacheDefaultFile && settings.Location == SaveLocation.File && settings.FileName == SaveSettings.DefaultFileName;
}
