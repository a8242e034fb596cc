namespace Kiln.Packages;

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
