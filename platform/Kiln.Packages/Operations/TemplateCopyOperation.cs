using Kiln.Engine;

namespace Kiln.Packages;

/// <summary>Creating a copy of a scene-object template (<see cref="AssetLoad.CopyAsync"/>).</summary>
public sealed class TemplateCopyOperation : PackageOperation
{
    /// <summary>The new copy; null until the operation succeeded.</summary>
    public SceneNode? Node { get; internal set; }
}
