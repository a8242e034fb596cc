namespace Kiln.Packages;

/// <summary>Where a package reads its files from. The numbers are stable: callers store them as integers.</summary>
public enum PackageMode
{
    /// <summary>Reads the asset source folder directly; nothing is built or downloaded.</summary>
    EditorSimulation = 0,
    /// <summary>Only the built-in copy shipped with the app.</summary>
    Offline = 1,
    /// <summary>Built-in copy, local cache and remote server; updates are downloaded into the cache.</summary>
    Host = 2,
    /// <summary>Remote server on demand with no persistent cache (a web player).</summary>
    Web = 3,
    /// <summary>Reserved for caller-supplied file sources; opening a package in it fails.</summary>
    Custom = 4,
}
