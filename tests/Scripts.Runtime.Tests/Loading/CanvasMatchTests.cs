namespace Scripts.Runtime.Tests.Loading;

public sealed class CanvasMatchTests
{
    [Theory]
    [InlineData(1080, 1920, 0.82156611f)] // R / a
    [InlineData(1080, 2337, 0f)]          // exactly the reference proportions
    [InlineData(1081, 2337, 0.99907494f)] // just wider than the reference: nearly 1
    [InlineData(1080, 2400, 0f)]          // taller than the reference
    [InlineData(1000, 1000, 0.46213093f)] // square: R
    [InlineData(1001, 1000, 1f)]          // any landscape screen
    [InlineData(1920, 1080, 1f)]
    [InlineData(540, 1168, 0.9995721f)]  // the desktop window's default size
    public void The_root_canvas_matches_width_or_height_by_the_screen_aspect(int width, int height, float expected) =>
        Assert.Equal(expected, Root.CanvasMatch(width, height), 5);
}
