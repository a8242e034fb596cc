/*
 * Keeps one snapshot that a test edits through chained calls, and copies it out at each Sample.
 * Held keys and buttons add up until released.
 */
using System.Numerics;
using Kiln.Engine;

namespace Kiln.Testing;

/// <summary>Input a test sets: what the next frames hold; it stays until changed.</summary>
public sealed class ScriptedInput : IInputSource
{
    public InputSnapshot Next { get; } = new();

    public ScriptedInput Hold(params Key[] keys) { Next.HeldKeys.UnionWith(keys); return this; }
    public ScriptedInput Release(params Key[] keys) { Next.HeldKeys.ExceptWith(keys); return this; }
    public ScriptedInput Hold(MouseButton button) { Next.HeldButtons.Add(button); return this; }
    public ScriptedInput Release(MouseButton button) { Next.HeldButtons.Remove(button); return this; }
    /// <summary>
    /// Replaces the delta instead of adding to it; Move(0, 0) ends the motion.
    /// </summary>
    public ScriptedInput Move(float dx, float dy) { Next.MouseDelta = new Vector2(dx, dy); return this; }

    public void Sample(InputSnapshot into) => Next.CopyTo(into);
}
