/*
 * Gives each test its own asset service and package site, so updates run against real files under
 * the test's temp folder. A test writes source files, builds and serves them, then starts an
 * update whose callbacks land in Recorder. The update does not report its end through a task, so
 * helpers step the engine until a recorded line or a completed task shows up. The simulated
 * variant does its set-up in the constructor and reads the source folder directly, with no build
 * or server.
 */
using Kiln.Testing;
using Kiln.Engine;
using Kiln.Packages;
using Kiln.Tasks;
using YooAssetsSystem.Patch;

namespace YooAssetsSystem.Tests.Support;

/// <summary>A fresh asset service per test over a real package site.</summary>
public abstract class AssetServiceTest : Kiln.Testing.EngineTest
{
    protected const string Package = PackageSite.Package;
    protected const string TextA = "Assets/ArtsHot/TextAssets/a.txt";
    protected const string TextB = "Assets/ArtsHot/TextAssets/b.txt";
    protected const string Clip = "Assets/ArtsHot/Audio/BGM/main.bytes";

    protected AssetServiceTest()
    {
        // The service's Awake claims the static slot only while it is null. A leftover instance
        // would leave the new service without an inner entity, and Cache and Loader would have
        // nothing to read.
        YAService_Entity.Instance = null;
        Service = new YAService_Entity();
        Site = new PackageSite(Path.Combine(TempRoot, "site"));
    }

    protected YAService_Entity Service { get; }
    protected PackageSite Site { get; }
    protected PatchRecorder Recorder { get; } = new();

    protected AssetsHandleCache_Com Cache => Service.yooAssetsSystem!.GetComponent<AssetsHandleCache_Com>()!;
    protected AssetsLoad_Com Loader => Service.yooAssetsSystem!.GetComponent<AssetsLoad_Com>()!;

    /// <summary>Two bundles: the text assets, and a 300 kB file under the audio folder.</summary>
    protected void WriteTwoBundles(string textA = "alpha")
    {
        Site.Write(TextA, textA).Write(TextB, "beta").Write(Clip, new byte[300_000]);
    }

    protected PatchSeveice.PatchConfig HostConfig(string? baseUrl = null) => new()
    {
        playMode = PackageMode.Host,
        appVersion = "1.0",
        updateResUrl = baseUrl ?? Site.BaseUrl,
        isCustomizeUrl = true,
        isDefaultPackage = true,
    };

    /// <summary>
    /// DownloadPackage's task completes once the flow is started, not when the update ends, so
    /// callers must step until Recorder shows the result.
    /// </summary>
    protected void RunPatch(PatchSeveice.PatchConfig? config = null) =>
        Service.DownloadPackage(Package, config ?? HostConfig(), Recorder.Event()).Forget();

    /// <summary>Builds, serves and runs a whole update to its done report.</summary>
    protected void UpdatedPackage(string version = "1.0.0")
    {
        WriteTwoBundles();
        Site.Build(version);
        Site.Serve();
        RunPatch();
        // A failure ends the wait too, so the assertion below reports the recorded lines instead
        // of the wait running on.
        StepUntil(() => Recorder.Done || Recorder.Failures > 0, what: "the update");
        Assert.True(Recorder.Done, string.Join("\n", Recorder.Lines));
    }

    /// <summary>
    /// GetResult rethrows a fault as its own exception type, not wrapped in an AggregateException.
    /// </summary>
    protected T Await<T>(Task<T> task)
    {
        StepUntil(() => task.IsCompleted, what: "the task");
        return task.GetAwaiter().GetResult();
    }

    protected Exception AwaitFault(Task task)
    {
        // A cancelled task also counts as completed, but the IsFaulted check rejects it.
        StepUntil(() => task.IsCompleted, what: "the task");
        Assert.True(task.IsFaulted, "the task did not fault");
        return task.Exception!.InnerException!;
    }

    public override void Dispose()
    {
        Site.Dispose();
        YAService_Entity.Instance = null;
        base.Dispose();
    }
}

/// <summary>An asset service over a package opened in editor simulation (the source folder read directly).</summary>
public abstract class SimulatedPackageTest : AssetServiceTest
{
    protected const string Scene = "Assets/ArtsHot/Scenes/UI.scene.json";
    protected const string Template = "Assets/ArtsHot/Templates/Box.template.json";

    protected SimulatedPackageTest()
    {
        WriteTwoBundles();
        Site.Write(Scene, """{"name":"UI","nodes":[{"id":1,"name":"Canvas"}]}""")
            .Write(Template, """{"name":"Box","nodes":[{"id":1,"name":"Box","position":[1,2,3]}]}""");
        PackageRegistry.Start();
        PackageRegistry.Settings.EditorSourceFolder = Site.Source;
        RunPatch(new PatchSeveice.PatchConfig { playMode = PackageMode.EditorSimulation, isDefaultPackage = true, updateResUrl = "https://cdn.invalid" });
        StepUntil(() => Recorder.Done, what: "the simulated package");
        // Drops what was logged during set-up, so a test can assert on its own log lines only.
        Logs.Clear();
    }
}
