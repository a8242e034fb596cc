using Kiln.Engine;

namespace Kiln.Ui;

/// <summary>
/// The root of a UI tree, drawn over the 3D scene. Its size in canvas units is the screen size divided by the
/// scale factor of its <see cref="CanvasScaler"/> (1 without one). Canvases draw in ascending sort order.
/// </summary>
public sealed class Canvas : Part
{
    private static readonly List<Canvas> Live = new();

    public int SortOrder;

    static Canvas() => Engine.Engine.OnReset(ResetStep.Ui, Live.Clear);

    /// <summary>Live canvases, in the order they woke.</summary>
    public static IReadOnlyList<Canvas> All => Live;

    public CanvasScaler? Scaler => GetPart<CanvasScaler>();

    /// <summary>Canvas units per screen pixel, inverted: screen pixels per canvas unit.</summary>
    public float ScaleFactor => Scaler?.ScaleFactorFor(App.ScreenWidth, App.ScreenHeight) ?? 1f;

    public UiRect Rect
    {
        get
        {
            var scale = ScaleFactor;
            return new UiRect(0, 0, App.ScreenWidth / scale, App.ScreenHeight / scale);
        }
    }

    /// <summary>The nearest canvas on <paramref name="node"/> or above it.</summary>
    public static Canvas? Of(SceneNode node)
    {
        for (SceneNode? n = node; n is not null; n = n.Parent)
            if (n.GetPart<Canvas>() is { } canvas) return canvas;
        return null;
    }

    protected override void Awake() => Live.Add(this);
    protected override void OnDestroy() => Live.Remove(this);
}
