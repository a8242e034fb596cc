/*
 * Here clips come from a resource package that is built, installed and opened inside the test's
 * temporary folders. InstallPackageWith must run before a play can find its clip, and the load
 * type is set before the manager is created. The tests then play sounds through the manager and
 * check the playing list and the errors logged by the loader and the resource manager.
 */
using Kiln.Audio;
using Kiln.Engine;
using Kiln.Packages;
using Kiln.Packages.Building;
using YooAssetsSystem;

namespace VornFramework.AudioSystem.Tests;

/// <summary>Clips loaded from a real built resource package through the asset service.</summary>
public sealed class PackageClipTests : AudioTest
{
    /// <summary>
    /// Writes the files below a source folder, builds a package from them, copies the result to
    /// where the registry looks for built-in packages and opens it offline. Paths are relative and
    /// keep their folders.
    /// </summary>
    private void InstallPackageWith(params (string Path, byte[] Bytes)[] files)
    {
        var source = Path.Combine(TempRoot, "pkg-source");
        foreach (var (path, bytes) in files)
        {
            var full = Path.Combine(source, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
        PackageRegistry.Start();
        var built = PackageBuilder.Build(new PackageBuildOptions
        {
            SourceFolder = source,
            OutputFolder = Path.Combine(TempRoot, "pkg-build"),
            Version = "1.0.0",
            KeyFolder = Path.Combine(TempRoot, "pkg-keys"),
        });
        // The public key comes out of this very build, so it can be set only now, and must be set
        // before the package is opened.
        PackageRegistry.Settings.ManifestPublicKeyPem = built.PublicKeyPem;
        var target = Path.Combine(PackageRegistry.Settings.BuiltinFolder, "DefaultPackage");
        Directory.CreateDirectory(target);
        foreach (var file in Directory.EnumerateFiles(built.BuiltinFolder)) File.Copy(file, Path.Combine(target, Path.GetFileName(file)), true);
        var open = PackageRegistry.Create("DefaultPackage").Open(PackageOpenOptions.ForOffline());
        StepUntil(() => open.IsDone, "the package opening");
        // Being done does not mean having succeeded, so the status is checked separately.
        Assert.Equal(OperationStatus.Succeeded, open.Status);
    }

    [Fact]
    public void Music_and_effects_load_from_the_package_by_address_as_wav_and_ogg()
    {
        var ogg = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "tone.ogg"));
        var wav = File.ReadAllBytes(Path.Combine(App.ResourcesPath, "Audio/SFX/click.wav"));
        // The stored paths have a root folder and an extension, while plays ask for addresses such
        // as Audio/SFX/click, as the logged path for the missing clip shows.
        InstallPackageWith(("Assets/ArtsHot/Audio/BGM/theme.ogg", ogg), ("Assets/ArtsHot/Audio/SFX/click.wav", wav));
        YAService_Entity.Instance = null;
        _ = new YAService_Entity();
        Config.LoadType = ResourceLoadType.YooAsset;
        var manager = NewManager();

        Run(manager.PlayBGMAsync("theme"));
        Run(manager.PlaySFX2DAsync("click"));

        var music = SourceOf(Controller(manager).CurrentBGM!);
        Assert.Equal(2, music.Clip!.Channels);
        Assert.Equal(["click(SFX_2D)", "BGM(正在播放)"], manager.GetPlayingAudioList());
        Run(manager.PlaySFX2DAsync("missing"));
        // Only the start is compared, since the error text behind it comes from the package
        // system.
        Assert.Contains(Logs.Texts(LogLevel.Error), t => t.StartsWith("[YooAssetAudioLoader] 加载音频失败: Audio/SFX/missing, 错误: "));
        Assert.True(Logs.Contains(LogLevel.Error, "[AudioResourceManager] 加载音频失败: Audio/SFX/missing"));
    }

    [Fact]
    public void Without_the_asset_service_the_package_loader_reports_it()
    {
        YAService_Entity.Instance = null;
        Config.LoadType = ResourceLoadType.YooAsset;
        var manager = NewManager();

        // The play still completes without its service; the failure shows only in the log and the
        // empty list.
        Run(manager.PlaySFX2DAsync("click"));

        Assert.True(Logs.Contains(LogLevel.Error, "[YooAssetAudioLoader] YAService_Entity.Instance为null，请确保YooAsset服务已初始化"));
        Assert.Empty(manager.GetPlayingAudioList());
    }
}
