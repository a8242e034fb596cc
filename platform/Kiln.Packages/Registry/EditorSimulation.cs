namespace Kiln.Packages;

/// <summary>The simulated build of editor mode: it only finds the package's asset source folder; nothing is packed.</summary>
public static class EditorSimulation
{
    /// <summary>The package root for <paramref name="packageName"/>: <see cref="PackageSettings.EditorSourceFolder"/>.</summary>
    public static SimulatedBuild Prepare(string packageName)
    {
        ArgumentNullException.ThrowIfNull(packageName);
        return new SimulatedBuild(packageName, PackageRegistry.Settings.EditorSourceFolder);
    }
}
