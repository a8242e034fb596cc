using Kiln.Engine;

namespace Kiln.Packages;

/// <summary>Opening a package in a mode (<see cref="AssetPackage.Open"/>).</summary>
public sealed class OpenOperation : PackageOperation;

/// <summary>Asking the remote server for the newest package version (<see cref="AssetPackage.FetchLatestVersion"/>).</summary>
public sealed class VersionQuery : PackageOperation
{
    /// <summary>The version found; empty until the query succeeded.</summary>
    public string Version { get; internal set; } = "";
}

/// <summary>Making a version's manifest the active one (<see cref="AssetPackage.SwitchToVersion"/>).</summary>
public sealed class ManifestSwitch : PackageOperation
{
    internal ManifestSwitch(string version) => Version = version;

    public string Version { get; }
}

/// <summary>Removing cached bundle files (<see cref="AssetPackage.PurgeCache"/>).</summary>
public sealed class CachePurgeOperation : PackageOperation
{
    public int RemovedFiles { get; internal set; }
}

/// <summary>Unloading assets and bundles that no live load refers to (<see cref="AssetPackage.ReleaseUnused"/>).</summary>
public sealed class ReleaseUnusedOperation : PackageOperation
{
    public int ReleasedAssets { get; internal set; }
}

/// <summary>Unloading a scene opened through a <see cref="SceneLoad"/>.</summary>
public sealed class SceneUnloadOperation : PackageOperation;

/// <summary>Creating a copy of a scene-object template (<see cref="AssetLoad.CopyAsync"/>).</summary>
public sealed class TemplateCopyOperation : PackageOperation
{
    /// <summary>The new copy; null until the operation succeeded.</summary>
    public SceneNode? Node { get; internal set; }
}

/// <summary>An operation the package layer ends itself.</summary>
internal static class Operation
{
    internal static T Succeeded<T>(T op) where T : PackageOperation
    {
        op.Succeed();
        return op;
    }

    internal static T Failed<T>(T op, string error) where T : PackageOperation
    {
        op.Fail(error);
        return op;
    }

    /// <summary>
    /// Runs a step of <paramref name="op"/>; whatever it throws ends the operation as failed, the exception's own
    /// message after <paramref name="what"/>, so the failure names its first cause ("No space left on device").
    /// </summary>
    internal static void Guard(PackageOperation op, string what, Action step)
    {
        try { step(); }
        catch (Exception ex) { op.Fail($"{what}: {ex.Message}"); }
    }
}
