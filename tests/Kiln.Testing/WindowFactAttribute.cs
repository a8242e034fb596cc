using Xunit;

namespace Kiln.Testing;

/// <summary>A test that opens a window: skipped, with the reason, where no display can be had (unless CI requires one).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = VirtualDisplay.SkipReason;
}
