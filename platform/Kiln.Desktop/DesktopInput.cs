/*
 * Turns the window's keyboard and mouse state into the engine's input snapshot, and pushes the
 * engine's cursor settings the other way. DesktopHost.Run installs one instance as
 * GameInput.Source while its window is open. Each Sample call first brings the native cursor in
 * line with GameInput, then refills the snapshot, translating keys through a table built once per
 * process.
 */
using System.Numerics;
using Kiln.Engine;
using Raylib_cs;
using EngineButton = Kiln.Engine.MouseButton;
using NativeButton = Raylib_cs.MouseButton;

namespace Kiln.Desktop;

/// <summary>Samples the window's keyboard and mouse once per frame, and applies the engine's cursor settings.</summary>
internal sealed class DesktopInput : IInputSource
{
    private static readonly (Key Key, KeyboardKey Native)[] Keys = BuildKeyMap();
    /// <summary>
    /// These two hold what was last sent to the window, so ApplyCursor makes a native call only
    /// when a setting differs.
    /// </summary>
    private CursorLock _appliedLock = CursorLock.None;
    private bool _appliedVisible = true;

    public void Sample(InputSnapshot into)
    {
        ApplyCursor();
        // The snapshot is reused, and the code below only adds held keys and buttons; without
        // clearing, released ones would stay held.
        into.Clear();
        foreach (var (key, native) in Keys)
            if (Raylib.IsKeyDown(native)) into.HeldKeys.Add(key);
        if (Raylib.IsMouseButtonDown(NativeButton.Left)) into.HeldButtons.Add(EngineButton.Left);
        if (Raylib.IsMouseButtonDown(NativeButton.Right)) into.HeldButtons.Add(EngineButton.Right);
        if (Raylib.IsMouseButtonDown(NativeButton.Middle)) into.HeldButtons.Add(EngineButton.Middle);
        var delta = Raylib.GetMouseDelta();
        // Screen Y grows downwards; the engine's mouse axis grows upwards.
        into.MouseDelta = new Vector2(delta.X, -delta.Y);
        into.MousePosition = Raylib.GetMousePosition();
        into.ScrollDelta = Raylib.GetMouseWheelMove();
    }

    private void ApplyCursor()
    {
        if (GameInput.CursorLock != _appliedLock)
        {
            if (GameInput.CursorLock == CursorLock.Locked) Raylib.DisableCursor();
            else Raylib.EnableCursor();
            _appliedLock = GameInput.CursorLock;
        }
        // A visibility change made while locked waits: _appliedVisible keeps its old value, so the
        // difference is still seen once the lock is released.
        if (GameInput.CursorVisible != _appliedVisible && GameInput.CursorLock != CursorLock.Locked)
        {
            if (GameInput.CursorVisible) Raylib.ShowCursor();
            else Raylib.HideCursor();
            _appliedVisible = GameInput.CursorVisible;
        }
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        // The offset arithmetic needs both enums to run consecutively in the same order: Key.C is
        // A + 2, giving KeyboardKey.A + 2. Keys missing from the table are not reported.
        for (var k = Key.A; k <= Key.Z; k++) map.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++) map.Add((k, KeyboardKey.Zero + (k - Key.Alpha0)));
        for (var k = Key.F1; k <= Key.F12; k++) map.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        map.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.UpArrow, KeyboardKey.Up), (Key.DownArrow, KeyboardKey.Down),
            (Key.LeftArrow, KeyboardKey.Left), (Key.RightArrow, KeyboardKey.Right),
        ]);
        return map.ToArray();
    }
}
