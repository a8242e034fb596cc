namespace Kiln.Packages;

/// <summary>What a cache purge removes.</summary>
public enum CachePurge
{
    /// <summary>Every cached bundle file.</summary>
    AllBundles,
    /// <summary>Cached bundle files that the active manifest does not list.</summary>
    UnusedBundles,
}
