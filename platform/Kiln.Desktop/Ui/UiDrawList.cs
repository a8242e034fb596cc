using System.Numerics;
using Kiln.Engine;
using Kiln.Ui;

namespace Kiln.Desktop;

/// <summary>
/// Turns the live canvases into draw items: canvases by sort order, and inside each canvas its active nodes depth
/// first, images before texts of the same node. A node with a canvas of its own is drawn with that canvas.
/// </summary>
public static class UiDrawList
{
    public static void Collect(List<UiDrawItem> into)
    {
        into.Clear();
        var canvases = Canvas.All.Where(c => c.IsActiveAndEnabled).OrderBy(c => c.SortOrder).ToArray();
        foreach (var canvas in canvases)
        {
            var scale = canvas.ScaleFactor;
            Walk(canvas.Node, canvas, scale, App.ScreenHeight, into);
        }
    }

    // Kept across frames: the walk runs on the main thread only, and a steady frame then allocates nothing for it.
    private static readonly Stack<SceneNode> Pending = new();

    // An explicit stack rather than recursion, so a very deep tree cannot overflow the thread's stack; children
    // are pushed in reverse so that they come off in order, each subtree before the next sibling.
    private static void Walk(SceneNode top, Canvas canvas, float scale, float screenHeight, List<UiDrawItem> into)
    {
        var pending = Pending;
        pending.Clear();
        pending.Push(top);
        while (pending.Count > 0)
        {
            var node = pending.Pop();
            if (!node.ActiveInHierarchy) continue;
            if (node.GetPart<Canvas>() is { } own && own != canvas) continue;
            foreach (var part in node.Parts)
            {
                if (!part.IsActiveAndEnabled) continue;
                if (part is Image image) AddImage(image, scale, screenHeight, into);
                else if (part is TextLabel label && label.Text.Length > 0) AddText(label, scale, screenHeight, into);
            }
            var children = node.Transform.Children;
            for (var i = children.Count - 1; i >= 0; i--) pending.Push(children[i].Node);
        }
    }

    private static void AddImage(Image image, float scale, float screenHeight, List<UiDrawItem> into)
    {
        var fill = Math.Clamp(image.FillAmount, 0f, 1f);
        if (fill <= 0 || image.Color.W <= 0) return;
        var (x, y, w, h) = ToScreen(RectOf(image), scale, screenHeight);
        var sprite = EngineObject.IsAlive(image.Sprite) ? image.Sprite : null;
        into.Add(new UiDrawItem(UiDrawKind.Image, x, y, w, h, image.Color, sprite, fill));
    }

    private static void AddText(TextLabel label, float scale, float screenHeight, List<UiDrawItem> into)
    {
        var (x, y, w, h) = ToScreen(RectOf(label), scale, screenHeight);
        into.Add(new UiDrawItem(UiDrawKind.Text, x, y, w, h, label.Color, Text: label.Text, FontSize: label.FontSize * scale, Alignment: label.Alignment));
    }

    private static UiRect RectOf(Part part) =>
        part.GetPart<RectTransform>()?.Rect ?? Canvas.Of(part.Node)?.Rect ?? new UiRect(0, 0, App.ScreenWidth, App.ScreenHeight);

    private static (float X, float Y, float W, float H) ToScreen(UiRect r, float scale, float screenHeight) =>
        (r.X * scale, screenHeight - r.YMax * scale, r.Width * scale, r.Height * scale);
}
