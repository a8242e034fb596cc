using Kiln.Engine;

namespace Kiln.Ui;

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
