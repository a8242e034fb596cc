using System.Numerics;

namespace Kiln.Engine;

/// <summary>What the input devices report for one frame: held keys and buttons, mouse movement and position.</summary>
public sealed class InputSnapshot
{
    public HashSet<Key> HeldKeys { get; } = new();
    public HashSet<MouseButton> HeldButtons { get; } = new();

    /// <summary>Mouse movement this frame in pixels, +Y upwards.</summary>
    public Vector2 MouseDelta { get; set; }

    public Vector2 MousePosition { get; set; }
    public float ScrollDelta { get; set; }

    public void Clear()
    {
        HeldKeys.Clear();
        HeldButtons.Clear();
        MouseDelta = Vector2.Zero;
        ScrollDelta = 0;
    }

    public void CopyTo(InputSnapshot other)
    {
        other.Clear();
        other.HeldKeys.UnionWith(HeldKeys);
        other.HeldButtons.UnionWith(HeldButtons);
        other.MouseDelta = MouseDelta;
        other.MousePosition = MousePosition;
        other.ScrollDelta = ScrollDelta;
    }
}
