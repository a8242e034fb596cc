namespace Kiln.Engine;

internal static partial class FolderFlush
{
    /// <summary>The renames counted in one folder, and how many of them a finished flush covers.</summary>
    private sealed class FlushGroup
    {
        public long Requested;
        public long Flushed;
    }
}
