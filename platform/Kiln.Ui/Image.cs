using System.Numerics;
using Kiln.Engine;

namespace Kiln.Ui;

/// <summary>
/// A sprite (or a plain colour without one) stretched over its rectangle. <see cref="FillAmount"/> shows only
/// that fraction of it from the left; values outside 0 to 1 are kept as given and drawn clamped.
/// </summary>
public sealed class Image : Part
{
    public Sprite? Sprite;

    /// <summary>A built-in resource path loaded into <see cref="Sprite"/> at wake-up when no sprite is set.</summary>
    public string SpritePath = "";

    /// <summary>RGBA tint, each channel 0 to 1.</summary>
    public Vector4 Color = Vector4.One;

    public float FillAmount = 1f;

    public RectTransform? RectTransform => GetPart<RectTransform>();

    protected override void Awake()
    {
        if (Sprite is null && SpritePath.Length > 0) Sprite = UiResources.Load<Sprite>(SpritePath);
    }
}
