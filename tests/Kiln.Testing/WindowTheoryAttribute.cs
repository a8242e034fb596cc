/*
 * Settles the skip while the attribute is constructed, from the environment at that moment.
 */
using Xunit;

namespace Kiln.Testing;

/// <inheritdoc cref="WindowFactAttribute"/>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = VirtualDisplay.SkipReason;
}
