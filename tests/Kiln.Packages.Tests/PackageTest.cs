/*
 * Gives package tests a PackageSite under the temp root and helpers that step the frame loop until
 * an operation is done. Done waits and leaves the outcome to the caller, while Succeeded also
 * asserts it. OpenHost and Download build on these two, so a test can read as plain sequential
 * steps.
 */
using Kiln.Testing;

namespace Kiln.Packages.Tests;

/// <summary>Drives package operations on the stepped frame loop.</summary>
public abstract class PackageTest : Kiln.Testing.EngineTest
{
    protected PackageTest() => Fixture = new PackageSite(Path.Combine(TempRoot, "pkg"));

    protected PackageSite Fixture { get; }

    protected T Done<T>(T op) where T : PackageOperation
    {
        StepUntil(() => op.IsDone, op.GetType().Name);
        return op;
    }

    protected T Succeeded<T>(T op) where T : PackageOperation
    {
        Done(op);
        Assert.True(op.Status == OperationStatus.Succeeded, $"{op.GetType().Name} failed: {op.Error}");
        return op;
    }

    /// <summary>A host-mode package opened on the fixture's server and brought to <paramref name="version"/>.</summary>
    protected AssetPackage OpenHost(string? version = null)
    {
        // A second call in one test finds the registered package again instead of creating it
        // twice.
        var package = PackageRegistry.Exists(PackageSite.Package) ? PackageRegistry.Find(PackageSite.Package)! : PackageRegistry.Create(PackageSite.Package);
        Succeeded(package.Open(PackageOpenOptions.ForHost(Fixture.Hosts)));
        if (version is not null) Succeeded(package.SwitchToVersion(version));
        return package;
    }

    /// <summary>Plans and runs a download to its end.</summary>
    protected BundleDownloader Download(AssetPackage package, int parallel = 4, int retries = 2)
    {
        var downloader = package.PlanDownload(parallel, retries);
        downloader.Start();
        // Waits with Done, not Succeeded, so a test can inspect a download that failed.
        return Done(downloader);
    }

    public override void Dispose()
    {
        Fixture.Dispose();
        base.Dispose();
    }
}
