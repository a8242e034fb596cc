using Kiln.Engine;

namespace Kiln.Packages;

/// <summary>
/// Where packages live and how they are checked. Unset folders follow the app's folders at the time they are read.
/// </summary>
public sealed class PackageSettings
{
    private string? _builtinFolder;
    private string? _cacheFolder;
    private string? _editorSourceFolder;

    /// <summary>The app's built-in copies, one subfolder per package. Default: streaming assets + "/Packages".</summary>
    public string BuiltinFolder
    {
        get => _builtinFolder ?? Path.Combine(App.StreamingAssetsPath, "Packages");
        set => _builtinFolder = Path.GetFullPath(value);
    }

    /// <summary>The local cache, one subfolder per package. Default: persistent data + "/Packages".</summary>
    public string CacheFolder
    {
        get => _cacheFolder ?? Path.Combine(App.PersistentDataPath, "Packages");
        set => _cacheFolder = Path.GetFullPath(value);
    }

    /// <summary>The asset source folder that editor simulation reads (it holds "Assets/..."). Default: the app folder's "AssetSource".</summary>
    public string EditorSourceFolder
    {
        get => _editorSourceFolder ?? Path.Combine(AppContext.BaseDirectory, "AssetSource");
        set => _editorSourceFolder = Path.GetFullPath(value);
    }

    /// <summary>
    /// The ECDSA P-256 public key (PEM) that every manifest's signature must verify against. Without it no manifest
    /// is accepted, built-in ones included (editor simulation builds its manifest itself and needs none).
    /// </summary>
    public string? ManifestPublicKeyPem { get; set; }

    /// <summary>The rate floor and the size-derived deadline of remote reads; an attempt outside them fails as too slow.</summary>
    public TransferLimits TransferLimits { get; set; } = TransferLimits.Default;

    /// <summary>The handler remote reads go through; null: the layer's own pooled one (a test's server may put its own here).</summary>
    internal HttpMessageHandler? HttpHandler { get; set; }
}
