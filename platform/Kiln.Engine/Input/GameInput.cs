using System.Numerics;

namespace Kiln.Engine;

/// <summary>
/// Keyboard and mouse state, sampled once per frame in the input phase. "Down" and "up" hold for exactly
/// the frame in which a key or button changed.
/// </summary>
public static class GameInput
{
    private static InputSnapshot _current = new();
    private static InputSnapshot _previous = new();

    /// <summary>Pixels of mouse movement that make one unit of the "Mouse X" and "Mouse Y" axes.</summary>
    public const float MouseAxisPixelsPerUnit = 10f;

    public static IInputSource? Source { get; set; }

    public static CursorLock CursorLock { get; set; }
    public static bool CursorVisible { get; set; } = true;

    public static bool GetKey(Key key) => _current.HeldKeys.Contains(key);
    public static bool GetKeyDown(Key key) => _current.HeldKeys.Contains(key) && !_previous.HeldKeys.Contains(key);
    public static bool GetKeyUp(Key key) => !_current.HeldKeys.Contains(key) && _previous.HeldKeys.Contains(key);

    public static bool GetMouseButton(int button) => _current.HeldButtons.Contains((MouseButton)button);
    public static bool GetMouseButtonDown(int button) =>
        _current.HeldButtons.Contains((MouseButton)button) && !_previous.HeldButtons.Contains((MouseButton)button);
    public static bool GetMouseButtonUp(int button) =>
        !_current.HeldButtons.Contains((MouseButton)button) && _previous.HeldButtons.Contains((MouseButton)button);

    public static Vector2 MousePosition => _current.MousePosition;
    public static bool AnyKey => _current.HeldKeys.Count > 0 || _current.HeldButtons.Count > 0;

    /// <summary>
    /// Named axes: "Mouse X" and "Mouse Y" (mouse movement this frame, +Y up), "Mouse ScrollWheel",
    /// "Horizontal" (A/D, arrows) and "Vertical" (W/S, arrows). Unknown names are an error.
    /// </summary>
    public static float GetAxis(string name) => name switch
    {
        "Mouse X" => _current.MouseDelta.X / MouseAxisPixelsPerUnit,
        "Mouse Y" => _current.MouseDelta.Y / MouseAxisPixelsPerUnit,
        "Mouse ScrollWheel" => _current.ScrollDelta,
        "Horizontal" => Pair(Key.D, Key.RightArrow, Key.A, Key.LeftArrow),
        "Vertical" => Pair(Key.W, Key.UpArrow, Key.S, Key.DownArrow),
        _ => throw new ArgumentException($"Input axis '{name}' is not set up.", nameof(name)),
    };

    private static float Pair(Key plus, Key plusAlt, Key minus, Key minusAlt) =>
        (GetKey(plus) || GetKey(plusAlt) ? 1f : 0f) - (GetKey(minus) || GetKey(minusAlt) ? 1f : 0f);

    internal static void Sample()
    {
        (_previous, _current) = (_current, _previous);
        if (Source is null) _current.Clear();
        else Source.Sample(_current);
    }

    internal static void Reset()
    {
        _current = new InputSnapshot();
        _previous = new InputSnapshot();
        Source = null;
        CursorLock = CursorLock.None;
        CursorVisible = true;
    }
}
