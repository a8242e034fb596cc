namespace Kiln.HotCode;

/// <summary>How a metadata supplement has to relate to the built-in assembly it supplements.</summary>
public enum SupplementMode
{
    /// <summary>The image is the built-in assembly itself (same module version id).</summary>
    Consistent = 1,
    /// <summary>The image may hold more than the built-in assembly; only the assembly name must match.</summary>
    Superset = 2,
}
