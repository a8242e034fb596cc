using Kiln.Engine;
using Kiln.Packages.Formats;

namespace Kiln.Packages;

/// <summary>
/// One resource package: opened in a mode, brought to a version, downloaded into the cache, and loaded from.
/// All members are called on the main thread; every operation reports back there in the update phase.
/// </summary>
public sealed class AssetPackage
{
    internal AssetPackage(string name)
    {
        Name = name;
        Content = new PackageContent(this);
        Storage = new PackageStorage(name);
    }

    public string Name { get; }
    public PackageState State { get; internal set; } = PackageState.NotOpened;

    /// <summary>The mode it was opened in; null before <see cref="Open"/>.</summary>
    public PackageMode? Mode { get; private set; }

    /// <summary>The manifest loads read from; null until one is active.</summary>
    public PackageManifest? ActiveManifest => Content.Manifest;

    internal PackageContent Content { get; }
    internal PackageStorage Storage { get; }
    internal IRemoteHosts? Remote { get; private set; }
    internal List<DownloadJob> Jobs { get; } = new();

    /// <summary>One open-or-fetch per bundle at a time; later loads of the bundle share it.</summary>
    internal BundleFlights Flights { get; } = new();

    /// <summary>Opens the package; on an opened package it succeeds at once, while opening it fails.</summary>
    public OpenOperation Open(PackageOpenOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var op = new OpenOperation();
        if (State == PackageState.Ready) return Operation.Succeeded(op);
        if (State == PackageState.Opening) return Operation.Failed(op, $"Package '{Name}' is already opening.");
        State = PackageState.Opening;
        Mode = options.Mode;
        Remote = options.Remote;
        // Before the open's own work, which the warm-up then overlaps too.
        if (Remote is not null) FirstUse.Start(this, Remote);
        PackageOpening.Run(this, options, op);
        return op;
    }

    /// <summary>
    /// Asks the remote server for the newest version ("{package}.version"), adding a time stamp to the URL when
    /// <paramref name="cacheBust"/> is set. Fails after <paramref name="timeoutSeconds"/> of real time. Offline and
    /// editor-simulation packages answer with their active version.
    /// </summary>
    public VersionQuery FetchLatestVersion(bool cacheBust = true, int timeoutSeconds = 60) =>
        PackageUpdates.FetchLatestVersion(this, cacheBust, timeoutSeconds);

    /// <summary>
    /// Makes <paramref name="version"/>'s manifest active: from the cache when it holds it, else downloaded and
    /// verified; in host mode it is kept in the cache and stays active across runs.
    /// </summary>
    public ManifestSwitch SwitchToVersion(string version, int timeoutSeconds = 60) =>
        PackageUpdates.SwitchToVersion(this, version, timeoutSeconds);

    /// <summary>The active manifest's version; throws when none is active.</summary>
    public string GetActiveVersion() =>
        Content.Manifest?.Version ?? throw new InvalidOperationException($"Package '{Name}' has no active manifest.");

    /// <summary>A downloader for every bundle of the active manifest that is not available locally.</summary>
    public BundleDownloader PlanDownload(int parallel, int retries) => PackageUpdates.PlanDownload(this, null, parallel, retries);

    /// <summary>As <see cref="PlanDownload(int,int)"/>, limited to bundles that carry at least one of <paramref name="tags"/>.</summary>
    public BundleDownloader PlanDownload(IEnumerable<string> tags, int parallel, int retries) =>
        PackageUpdates.PlanDownload(this, tags?.ToArray() ?? throw new ArgumentNullException(nameof(tags)), parallel, retries);

    /// <summary>Deletes cached bundle files (never the built-in copy).</summary>
    public CachePurgeOperation PurgeCache(CachePurge mode) => PackageUpdates.PurgeCache(this, mode);

    /// <summary>Unloads assets and closes bundles that no live load holds; repeats up to <paramref name="passes"/> times while that frees more.</summary>
    public ReleaseUnusedOperation ReleaseUnused(int passes = 10) => Content.ReleaseUnused(passes);

    /// <summary>Whether the active manifest knows the location (a project path or an address).</summary>
    public bool Contains(string location) => Content.Find(location) is not null;

    public AssetLoad Load<T>(string location) where T : Asset => Load(location, typeof(T));
    public AssetLoad Load(string location, Type kind) => Content.LoadAsset(location, CheckKind(kind), sync: true, 0);
    public AssetLoad LoadAsync<T>(string location, int priority = 0) where T : Asset => LoadAsync(location, typeof(T), priority);
    public AssetLoad LoadAsync(string location, Type kind, int priority = 0) => Content.LoadAsset(location, CheckKind(kind), sync: false, priority);

    public SubAssetsLoad LoadSubAssets<T>(string location) where T : Asset => Content.LoadSubAssets(location, typeof(T), sync: true, 0);
    public SubAssetsLoad LoadSubAssets(string location, Type kind) => Content.LoadSubAssets(location, CheckKind(kind), sync: true, 0);
    public SubAssetsLoad LoadSubAssetsAsync(string location, Type kind, int priority = 0) => Content.LoadSubAssets(location, CheckKind(kind), sync: false, priority);
    public SubAssetsLoad LoadSubAssetsAsync<T>(string location, int priority = 0) where T : Asset => Content.LoadSubAssets(location, typeof(T), sync: false, priority);

    /// <summary>Every asset of kind <typeparamref name="T"/> in the bundle that holds <paramref name="location"/>.</summary>
    public BundleAssetsLoad LoadBundleAssets<T>(string location) where T : Asset => Content.LoadBundleAssets(location, typeof(T), sync: true, 0);
    public BundleAssetsLoad LoadBundleAssetsAsync<T>(string location, int priority = 0) where T : Asset => Content.LoadBundleAssets(location, typeof(T), sync: false, priority);
    public BundleAssetsLoad LoadBundleAssets(string location, Type kind) => Content.LoadBundleAssets(location, CheckKind(kind), sync: true, 0);
    public BundleAssetsLoad LoadBundleAssetsAsync(string location, Type kind, int priority = 0) => Content.LoadBundleAssets(location, CheckKind(kind), sync: false, priority);

    public RawFileLoad ReadRawFile(string location) => Content.ReadRawFile(location, sync: true, 0);
    public RawFileLoad ReadRawFileAsync(string location, int priority = 0) => Content.ReadRawFile(location, sync: false, priority);

    /// <summary>Opens a scene file of the package through the engine's scene-file loader.</summary>
    public SceneLoad OpenScene(string location, SceneLoadMode mode = SceneLoadMode.Single, LocalPhysicsMode physics = LocalPhysicsMode.None) =>
        Content.OpenScene(location, mode, sync: true, suspend: false, 0);

    /// <summary>Reads the scene file off the main thread and builds the scene in the update phase (or at <see cref="SceneLoad.Activate"/> when suspended).</summary>
    public SceneLoad OpenSceneAsync(string location, SceneLoadMode mode = SceneLoadMode.Single, LocalPhysicsMode physics = LocalPhysicsMode.None,
        bool suspend = false, int priority = 0) =>
        Content.OpenScene(location, mode, sync: false, suspend, priority);

    private static Type CheckKind(Type kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        if (!typeof(Asset).IsAssignableFrom(kind)) throw new ArgumentException($"{kind.Name} is not an asset kind.", nameof(kind));
        return kind;
    }

    internal void Activate(PackageManifest? manifest, IEntrySource? simulatedSource = null) => Content.SetManifest(manifest, simulatedSource);

    /// <summary>
    /// Ends the package's run on an engine reset (the engine's shutdown, as the window's close and the host's end
    /// call it): downloads stop, this run's temporary download files are removed at once, and everything is dropped.
    /// </summary>
    internal void Shutdown()
    {
        foreach (var job in Jobs.ToArray()) job.Stop();
        Jobs.Clear();
        Storage.Close();
        Content.Shutdown();
        State = PackageState.NotOpened;
    }

    public override string ToString() => Name;
}
