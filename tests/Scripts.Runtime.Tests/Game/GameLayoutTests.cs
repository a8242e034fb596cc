/*
 * Resizes the booted game's screen to several shapes and checks the rectangles of the UI scene:
 * inside the canvas, out of its middle third and clear of one another.
 */
using Kiln.Engine;
using Kiln.Ui;

namespace Scripts.Runtime.Tests.Game;

public sealed class GameLayoutTests : GameTest
{
    [Theory]
    [InlineData(540, 1168)] // the default portrait window
    [InlineData(900, 700)] // a landscape one
    [InlineData(1080, 1920)]
    public void The_ui_scene_fits_the_window_and_keeps_the_middle_third_clear_for_the_showcase(int width, int height)
    {
        BootGame();
        // The size changes after the boot, so the open scene has to follow it; a frame passes
        // before any rectangle is read.
        App.ScreenWidth = width;
        App.ScreenHeight = height;
        Step();

        var canvas = SceneNode.Find("UICanvas")!.GetPart<Canvas>()!.Rect;
        var elements = SceneNode.Find("UICanvas")!.GetPartsInChildren<RectTransform>().Select(r => (r.Node.Name, r.Rect)).ToList();
        Assert.True(elements.Count >= 9, string.Join(", ", elements.Select(e => e.Name)));
        // The Main camera frames the showcase in the middle third of the window's height, whatever its shape.
        var middleBottom = canvas.Y + canvas.Height / 3;
        var middleTop = canvas.Y + canvas.Height * 2 / 3;
        foreach (var (name, rect) in elements)
        {
            Assert.True(rect.X >= canvas.X && rect.XMax <= canvas.XMax && rect.Y >= canvas.Y && rect.YMax <= canvas.YMax,
                $"{name} {rect} lies outside the canvas {canvas}");
            Assert.True(rect.YMax <= middleBottom || rect.Y >= middleTop, $"{name} {rect} reaches into the showcase's third ({middleBottom}..{middleTop})");
            // Comparing names takes a pair in one order only and keeps an element from being
            // tested against itself.
            foreach (var (other, otherRect) in elements)
                Assert.False(string.CompareOrdinal(name, other) < 0 && Overlap(rect, otherRect), $"{name} {rect} overlaps {other} {otherRect}");
        }
    }

    /// <summary>
    /// Strict comparisons let rectangles touch: X ranges 0..10 and 10..20 do not overlap, because
    /// 10 &lt; 10 is false.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
