namespace Kiln.Packages;

/// <summary>Result of <see cref="EditorSimulation.Prepare"/>.</summary>
public sealed record SimulatedBuild(string PackageName, string PackageRoot);
