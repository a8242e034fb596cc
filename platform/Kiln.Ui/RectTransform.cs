using System.Numerics;
using Kiln.Engine;

namespace Kiln.Ui;

/// <summary>
/// Places a UI element inside its parent's rectangle (or the canvas's): the anchors mark a point or span of the
/// parent as fractions, the pivot is the element's own reference point, the anchored position moves the pivot
/// away from the anchors, and the size adds to the span between the anchors (with equal anchors it is the size).
/// </summary>
public sealed class RectTransform : Part
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 Size = new(100, 100);

    /// <summary>Where the element lies in canvas units.</summary>
    public UiRect Rect
    {
        get
        {
            var parent = ParentRect();
            var spanMin = new Vector2(parent.X + AnchorMin.X * parent.Width, parent.Y + AnchorMin.Y * parent.Height);
            var spanMax = new Vector2(parent.X + AnchorMax.X * parent.Width, parent.Y + AnchorMax.Y * parent.Height);
            var size = spanMax - spanMin + Size;
            var pivotAt = Vector2.Lerp(spanMin, spanMax, Pivot) + AnchoredPosition;
            var min = pivotAt - Pivot * size;
            return new UiRect(min.X, min.Y, size.X, size.Y);
        }
    }

    public float Width => Rect.Width;
    public float Height => Rect.Height;

    /// <summary>The canvas this element belongs to: the nearest one on its node or above.</summary>
    public Canvas? Canvas => Canvas.Of(Node);

    private UiRect ParentRect()
    {
        // The canvas's own node spans the whole canvas; elements below take their parent element's rectangle.
        if (Node.GetPart<Canvas>() is { } own) return own.Rect;
        for (var n = Node.Parent; n is not null; n = n.Parent)
        {
            if (n.GetPart<RectTransform>() is { } rect) return rect.Rect;
            if (n.GetPart<Canvas>() is { } canvas) return canvas.Rect;
        }
        return new UiRect(0, 0, App.ScreenWidth, App.ScreenHeight);
    }
}
