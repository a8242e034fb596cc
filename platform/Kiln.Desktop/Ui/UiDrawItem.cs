using System.Numerics;
using Kiln.Engine;
using Kiln.Ui;

namespace Kiln.Desktop;

/// <summary>One thing to draw, in screen pixels with y growing downwards.</summary>
public readonly record struct UiDrawItem(
    UiDrawKind Kind,
    float X, float Y, float Width, float Height,
    Vector4 Color,
    Sprite? Sprite = null,
    float Fill = 1f,
    string Text = "",
    float FontSize = 0f,
    TextAlignment Alignment = TextAlignment.Center);
