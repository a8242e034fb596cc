using System.Numerics;
using Kiln.Engine;

namespace Kiln.Ui;

/// <summary>One or more lines of text in its rectangle, vertically centred.</summary>
public sealed class TextLabel : Part
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            Revision++;
        }
    }

    /// <summary>Raised by every change of <see cref="Text"/>, so a renderer can find new characters cheaply.</summary>
    public int Revision { get; private set; }

    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize = 40f;

    public Vector4 Color = Vector4.One;

    public TextAlignment Alignment = TextAlignment.Center;

    public RectTransform? RectTransform => GetPart<RectTransform>();
}
