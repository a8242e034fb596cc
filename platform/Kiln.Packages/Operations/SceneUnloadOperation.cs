namespace Kiln.Packages;

/// <summary>Unloading a scene opened through a <see cref="SceneLoad"/>.</summary>
public sealed class SceneUnloadOperation : PackageOperation;
