using System.Runtime.ExceptionServices;

namespace Kiln.Engine;

/// <summary>
/// Assets shipped with the app under <see cref="App.ResourcesPath"/>, loaded by path without extension
/// ("Audio/click" finds "Audio/click.wav"). Paths cannot leave the resources folder. Loaded assets are cached
/// per path and kind until unloaded.
/// </summary>
public static class BuiltinResources
{
    private static readonly Dictionary<(string Path, Type Kind), Asset> Cache = new();

    public static T? Load<T>(string path) where T : Asset => (T?)Load(path, typeof(T));

    public static Asset? Load(string path, Type kind)
    {
        var key = (NormalizePath(path), kind);
        if (Cache.TryGetValue(key, out var cached) && !cached.IsDestroyed) return cached;
        var file = FindFile(key.Item1, kind);
        if (file is null) return null;
        var asset = ReadAndDecode(kind, file);
        if (asset is not null) Cache[key] = asset;
        return asset;
    }

    /// <summary>The file's asset; for a file its kind cannot read (past its bound, no regular file), the kind's stand-in.</summary>
    private static Asset? ReadAndDecode(Type kind, string file)
    {
        byte[] bytes;
        try { bytes = AssetDecoders.ReadFile(kind, file); }
        catch (IOException ex) { return AssetDecoders.StandInFor(kind, file, ex) ?? Rethrown(ex); }
        return Decode(kind, file, bytes);
    }

    private static Asset? Decode(Type kind, string file, byte[] bytes) =>
        AssetDecoders.Decode(kind, Path.GetFileNameWithoutExtension(file), Path.GetExtension(file), bytes);

    /// <summary>Throws <paramref name="error"/> again as it was first thrown, stack included.</summary>
    private static Asset Rethrown(Exception error)
    {
        ExceptionDispatchInfo.Throw(error);
        return null!;
    }

    /// <summary>
    /// Reads the file off the main thread and decodes it on the main thread in the post-queue phase.
    /// A cancelled token cancels the task; a missing asset completes with null.
    /// </summary>
    public static Task<T?> LoadAsync<T>(string path, CancellationToken cancellationToken = default) where T : Asset
    {
        var normalized = NormalizePath(path);
        var key = (normalized, typeof(T));
        if (cancellationToken.IsCancellationRequested) return Task.FromCanceled<T?>(cancellationToken);
        if (Cache.TryGetValue(key, out var cached) && !cached.IsDestroyed) return Task.FromResult<T?>((T)cached);
        var file = FindFile(normalized, typeof(T));
        if (file is null) return Task.FromResult<T?>(null);
        var done = new TaskCompletionSource<T?>();
        _ = Task.Run(() =>
        {
            try
            {
                var bytes = AssetDecoders.ReadFile(typeof(T), file);
                MainThread.Post(() => Finish(() => Decode(typeof(T), file, bytes)));
            }
            catch (IOException ex) { MainThread.Post(() => Finish(() => AssetDecoders.StandInFor(typeof(T), file, ex) ?? Rethrown(ex))); }
            catch (Exception ex) { MainThread.Post(() => done.TrySetException(ex)); }
        }, CancellationToken.None);
        return done.Task;

        // On the main thread, where decoders and stand-ins may log and touch the engine.
        void Finish(Func<Asset?> make)
        {
            if (cancellationToken.IsCancellationRequested) { done.TrySetCanceled(cancellationToken); return; }
            try
            {
                if (Cache.TryGetValue(key, out var again) && !again.IsDestroyed) { done.TrySetResult((T)again); return; }
                var asset = (T?)make();
                if (asset is not null) Cache[key] = asset;
                done.TrySetResult(asset);
            }
            catch (Exception ex) { done.TrySetException(ex); }
        }
    }

    /// <summary>Unloads one asset: it is destroyed and dropped from the cache.</summary>
    public static void Unload(Asset asset)
    {
        foreach (var key in Cache.Where(kv => kv.Value == asset).Select(kv => kv.Key).ToArray()) Cache.Remove(key);
        EngineObject.Destroy(asset);
    }

    /// <summary>Turns a resources path into the folder-relative form; rejects paths that could leave the folder.</summary>
    public static string NormalizePath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0 || path.Contains('\\') || path.Contains('\0') || Path.IsPathRooted(path))
            throw new ArgumentException($"Resource path '{path}' must be relative and use '/'.", nameof(path));
        var segments = path.Split('/');
        if (segments.Any(s => s.Length == 0 || s == "." || s == ".."))
            throw new ArgumentException($"Resource path '{path}' has an empty, '.' or '..' segment.", nameof(path));
        return path;
    }

    private static string? FindFile(string relative, Type kind)
    {
        var root = App.ResourcesPath;
        var full = Path.GetFullPath(Path.Combine(root, relative));
        var folder = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(folder)) return null;
        var stem = Path.GetFileName(full);
        return Directory.EnumerateFiles(folder, stem + ".*")
            .Where(f => Path.GetFileNameWithoutExtension(f) == stem && AssetDecoders.CanDecode(kind, Path.GetExtension(f)))
            .Order(StringComparer.Ordinal)
            .FirstOrDefault();
    }

    internal static void Reset()
    {
        Cache.Clear();
    }
}
