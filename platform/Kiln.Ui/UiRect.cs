namespace Kiln.Ui;

/// <summary>An axis-aligned rectangle in canvas units, y up, origin at the canvas's bottom-left corner.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
}
