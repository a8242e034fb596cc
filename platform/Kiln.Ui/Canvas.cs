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

/// <summary>
/// Scales a canvas with the screen against a reference resolution, blending between matching the width (0) and
/// matching the height (1). The blend is geometric, so a match of 0.5 treats a screen twice as wide and half as
/// tall as the reference like the reference itself.
/// </summary>
public sealed class CanvasScaler : Part
{
    public System.Numerics.Vector2 ReferenceResolution = new(1080, 1920);

    /// <summary>0 matches the width, 1 the height; values outside are clamped.</summary>
    public float MatchWidthOrHeight;

    public float ScaleFactorFor(float screenWidth, float screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
        var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        var logWidth = MathF.Log2(screenWidth / ReferenceResolution.X);
        var logHeight = MathF.Log2(screenHeight / ReferenceResolution.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
    }
}
