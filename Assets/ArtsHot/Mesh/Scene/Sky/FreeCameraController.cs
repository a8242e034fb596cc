using System.Numerics;
using Kiln.Engine;

/// <summary>
/// Free-fly camera: looks around while the right mouse button is held (cursor locked and hidden), flies with
/// W/S, A/D and E/Q, faster with left Shift.
/// </summary>
public class FreeCameraController : Part
{
    private const int RightMouseButton = 1;
    private const float PitchLimit = 89f;

    public float mouseSensitivity = 3f;

    /// <summary>Units per second.</summary>
    public float moveSpeed = 8f;

    public float fastMoveMultiplier = 3f;

    private float yaw;
    private float pitch;

    /// <summary>Degrees; grows without bound as the camera turns.</summary>
    public float Yaw => yaw;

    /// <summary>Degrees, kept within ±89 while looking around.</summary>
    public float Pitch => pitch;

    protected override void Start()
    {
        // Read back in (-180, 180], so a camera tilted slightly upwards starts near 0 and not near 360.
        var euler = Transform.EulerAngles;
        yaw = euler.Y;
        pitch = euler.X;
    }

    protected override void Update()
    {
        MouseLook();
        Move();
    }

    private void MouseLook()
    {
        if (!GameInput.GetMouseButton(RightMouseButton))
        {
            GameInput.CursorLock = CursorLock.None;
            GameInput.CursorVisible = true;
            return;
        }
        GameInput.CursorLock = CursorLock.Locked;
        GameInput.CursorVisible = false;
        var dt = GameTime.DeltaTime;
        yaw += dt * (GameInput.GetAxis("Mouse X") * mouseSensitivity * 100f);
        pitch = Math.Clamp(pitch - dt * (GameInput.GetAxis("Mouse Y") * mouseSensitivity * 100f), -PitchLimit, PitchLimit);
        Transform.EulerAngles = new Vector3(pitch, yaw, 0f);
    }

    private void Move()
    {
        var speed = GameInput.GetKey(Key.LeftShift) ? moveSpeed * fastMoveMultiplier : moveSpeed;
        var f = Axis(Key.W, Key.S);
        var r = Axis(Key.D, Key.A);
        var u = Axis(Key.E, Key.Q);
        var direction = CameraMath.Normalized(f * Transform.Forward + r * Transform.Right + u * CameraMath.WorldUp);
        Transform.Position += direction * speed * GameTime.DeltaTime;
    }

    private static float Axis(Key positive, Key negative) =>
        (GameInput.GetKey(positive) ? 1f : 0f) - (GameInput.GetKey(negative) ? 1f : 0f);
}
