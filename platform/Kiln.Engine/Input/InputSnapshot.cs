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

/// <summary>A device (or a script) that fills the snapshot of the frame about to run.</summary>
public interface IInputSource
{
    void Sample(InputSnapshot into);
}

/// <summary>Input for tests: set what the next frames hold; it stays until changed.</summary>
public sealed class ScriptedInput : IInputSource
{
    public InputSnapshot Next { get; } = new();

    public ScriptedInput Hold(params Key[] keys) { Next.HeldKeys.UnionWith(keys); return this; }
    public ScriptedInput Release(params Key[] keys) { Next.HeldKeys.ExceptWith(keys); return this; }
    public ScriptedInput Hold(MouseButton button) { Next.HeldButtons.Add(button); return this; }
    public ScriptedInput Release(MouseButton button) { Next.HeldButtons.Remove(button); return this; }
    public ScriptedInput Move(float dx, float dy) { Next.MouseDelta = new Vector2(dx, dy); return this; }

    public void Sample(InputSnapshot into) => Next.CopyTo(into);
}
