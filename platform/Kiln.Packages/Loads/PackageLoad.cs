using Kiln.Engine;

namespace Kiln.Packages;

/// <summary>How much of what a load needs had to be downloaded, and how much has arrived.</summary>
public readonly record struct LoadDownloadStatus(long TotalBytes, long ReceivedBytes, bool IsDone)
{
    /// <summary>From 0 to 1; 1 once done or when nothing needed downloading.</summary>
    public float Progress => IsDone || TotalBytes <= 0 ? (IsDone ? 1f : 0f) : (float)Math.Clamp((double)ReceivedBytes / TotalBytes, 0, 1);
}

/// <summary>
/// The handle of one load from a package: status, error, done flag, download status, and dispose, which gives the
/// loaded content back to the package (it is unloaded by <see cref="AssetPackage.ReleaseUnused"/> once nothing else
/// refers to it). A synchronous load is done when it returns.
/// </summary>
public abstract class PackageLoad : PackageOperation, IDisposable
{
    private protected PackageLoad(AssetPackage package, string location)
    {
        Package = package;
        Location = location;
    }

    public AssetPackage Package { get; }
    public string Location { get; }

    /// <summary>The asset kind asked for (null for raw files and scenes).</summary>
    public Type? Kind { get; private protected init; }

    public bool IsDisposed { get; private set; }

    public LoadDownloadStatus DownloadStatus => new(DownloadTotal, DownloadReceived, IsDone);
    internal long DownloadTotal;
    internal long DownloadReceived;

    public override float Progress => DownloadStatus.Progress;

    /// <summary>Releases what the load holds; a second call does nothing.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        if (!IsDone) Fail("The load was disposed before it finished.");
        Package.Content.Release(this);
        OnDisposed();
        GC.SuppressFinalize(this);
    }

    private protected virtual void OnDisposed() { }

    /// <summary>The bundle and assets this load keeps referenced until disposed.</summary>
    internal readonly List<object> Held = new();

    internal void Complete(string? error)
    {
        if (IsDisposed) return;
        if (error is null) Succeed();
        else Fail(error);
    }
}

/// <summary>A load of one asset.</summary>
public sealed class AssetLoad : PackageLoad
{
    internal AssetLoad(AssetPackage package, string location, Type kind) : base(package, location) => Kind = kind;

    /// <summary>The asset; null until succeeded and after dispose.</summary>
    public Asset? Asset { get; internal set; }

    public T? GetAsset<T>() where T : Asset => Asset as T;

    /// <summary>A copy of the loaded scene-object template under <paramref name="parent"/>; null when the asset is not a template.</summary>
    public SceneNode? Copy(NodeTransform? parent = null)
    {
        if (Asset is not NodeTemplate template || IsDisposed) return null;
        return template.Instantiate(parent, active: true);
    }

    /// <summary>Creates a copy in the next update phase, active or not, under <paramref name="parent"/>.</summary>
    public TemplateCopyOperation CopyAsync(NodeTransform? parent = null, bool active = true)
    {
        var op = new TemplateCopyOperation();
        PackageDispatch.Enqueue(() =>
        {
            if (Asset is not NodeTemplate template || IsDisposed) { op.Fail($"'{Location}' is not a loaded scene-object template."); return; }
            if (parent is not null && parent.IsDestroyed) { op.Fail("The parent was destroyed before the copy was made."); return; }
            try
            {
                op.Node = template.Instantiate(parent, active);
                op.Succeed();
            }
            catch (Exception ex) { op.Fail(ex.Message); }
        });
        return op;
    }

    private protected override void OnDisposed() => Asset = null;
}

/// <summary>A load of the sub-assets of one asset (the sprites of an image).</summary>
public sealed class SubAssetsLoad : PackageLoad
{
    internal SubAssetsLoad(AssetPackage package, string location, Type kind) : base(package, location) => Kind = kind;

    public IReadOnlyList<Asset> SubAssets { get; internal set; } = [];

    public T? GetSubAsset<T>(string name) where T : Asset => SubAssets.OfType<T>().FirstOrDefault(a => a.Name == name);

    private protected override void OnDisposed() => SubAssets = [];
}

/// <summary>A load of every asset of a kind in the bundle that holds a location.</summary>
public sealed class BundleAssetsLoad : PackageLoad
{
    internal BundleAssetsLoad(AssetPackage package, string location, Type kind) : base(package, location) => Kind = kind;

    public IReadOnlyList<Asset> Assets { get; internal set; } = [];

    private protected override void OnDisposed() => Assets = [];
}

/// <summary>A load of a file's raw bytes.</summary>
public sealed class RawFileLoad : PackageLoad
{
    internal RawFileLoad(AssetPackage package, string location) : base(package, location) { }

    /// <summary>The bytes; null until succeeded and after dispose.</summary>
    public byte[]? Bytes { get; internal set; }

    public string? Text => Bytes is null ? null : Utf8Text.Decode(Bytes);

    private protected override void OnDisposed() => Bytes = null;
}

/// <summary>
/// A scene load. With the suspend flag the scene file is read but the scene is built only by <see cref="Activate"/>;
/// otherwise it is built as the load finishes and <see cref="Activate"/> only reports success.
/// </summary>
public sealed class SceneLoad : PackageLoad
{
    internal SceneLoad(AssetPackage package, string location, SceneLoadMode mode, bool suspended) : base(package, location)
    {
        Mode = mode;
        Suspended = suspended;
        SceneName = SceneNameOf(location);
    }

    public SceneLoadMode Mode { get; }
    internal bool Suspended { get; private set; }
    internal byte[]? PendingFile;
    internal string ScenePath = "";

    /// <summary>The scene once built; null before and after a failed load.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>The file name of the location without folder and extension ("UI" for ".../UI.scene.json").</summary>
    public string SceneName { get; }

    /// <summary>A suspended load whose file has been read: <see cref="Activate"/> builds the scene now.</summary>
    public bool IsWaitingForActivation => Suspended && PendingFile is not null && !IsDone;

    /// <summary>
    /// Builds a suspended scene; true when the scene is (now) built. Before its file is read it only lifts the
    /// suspension, so the scene is built as soon as the file arrives.
    /// </summary>
    public bool Activate()
    {
        if (Scene is not null) return true;
        if (!Suspended || IsDisposed) return false;
        Suspended = false;
        if (PendingFile is null) return false;
        Package.Content.BuildScene(this);
        return Scene is not null;
    }

    /// <summary>Unloads the scene; fails when it was never built or is already unloaded.</summary>
    public SceneUnloadOperation UnloadAsync()
    {
        var op = new SceneUnloadOperation();
        if (Scene is null || !Scene.IsLoaded) return Operation.Failed(op, $"Scene '{SceneName}' is not loaded.");
        Scenes.Unload(Scene);
        return Operation.Succeeded(op);
    }

    internal static string SceneNameOf(string location)
    {
        var file = location[(location.LastIndexOf('/') + 1)..];
        if (file.EndsWith(Scenes.FileExtension, StringComparison.OrdinalIgnoreCase)) return file[..^Scenes.FileExtension.Length];
        return Path.GetFileNameWithoutExtension(file);
    }
}
