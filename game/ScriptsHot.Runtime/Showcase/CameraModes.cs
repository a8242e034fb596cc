using FSM.Core;
using FSM.Extensions;
using Kiln.Engine;

namespace ScriptsHot;

/// <summary>
/// The Main camera's game state machine: one state per camera controller on this node. Keys 1/2/3 pick a
/// camera from any state, C cycles, and the free camera hands back to the orbit after
/// <see cref="FreeIdleSeconds"/> without flying or looking.
/// </summary>
public sealed class CameraModes : Part
{
    public const string Orbit = "Orbit";
    public const string Free = "Free";
    public const string Auto = "Auto";
    public const string IdleKey = "IdleSeconds";

    public float FreeIdleSeconds = 20f;

    private readonly FSMachine _machine = new();
    private float _idleSeconds;
    private bool _entered;
    private bool _freeCameraUsed;

    public string? Current => _machine.CurrentState?.StateName;

    public FSMachine Machine => _machine;

    protected override void Awake()
    {
        _machine.RegisterState(new CameraState(Orbit, this, typeof(ShowcaseOrbitCamera)));
        _machine.RegisterState(new CameraState(Free, this, typeof(FreeCameraController)));
        _machine.RegisterState(new CameraState(Auto, this, typeof(AutoRotateCamera)));
        _machine.Context.SetReference(IdleKey, ValueReference<float>.FromAccessor(() => _idleSeconds));

        _machine.RegisterGlobalTransition(Orbit, [new InputTriggerCondition(Key.Alpha1, InputTriggerCondition.InputType.KeyDown)]);
        _machine.RegisterGlobalTransition(Free, [new InputTriggerCondition(Key.Alpha2, InputTriggerCondition.InputType.KeyDown)]);
        _machine.RegisterGlobalTransition(Auto, [new InputTriggerCondition(Key.Alpha3, InputTriggerCondition.InputType.KeyDown)]);
        Cycle(Orbit, Free);
        Cycle(Free, Auto);
        Cycle(Auto, Orbit);
        _machine.CreateFSMStateToAnotherFSMStateTransition(Free, Orbit,
            [new ValueCompareCondition<float>(IdleKey, FreeIdleSeconds, ValueCompareCondition<float>.ComparisonType.GreaterOrEqual)]);
        _machine.Init(Orbit);
        _entered = true;
    }

    protected override void Update()
    {
        _idleSeconds = IsSteering() ? 0f : _idleSeconds + GameTime.DeltaTime;
        _machine.Update(GameTime.DeltaTime);
    }

    private void Cycle(string from, string to) =>
        _machine.CreateFSMStateToAnotherFSMStateTransition(from, to, [new InputTriggerCondition(Key.C, InputTriggerCondition.InputType.KeyDown)]);

    private static bool IsSteering() =>
        GameInput.GetMouseButton(1) || GameInput.GetKey(Key.W) || GameInput.GetKey(Key.A) || GameInput.GetKey(Key.S)
        || GameInput.GetKey(Key.D) || GameInput.GetKey(Key.Q) || GameInput.GetKey(Key.E);

    /// <summary>Enables the controller of <paramref name="state"/> alone; a change after the first one is announced on the bus.</summary>
    private void Show(string state, Type controller)
    {
        _idleSeconds = 0f;
        if (controller == typeof(FreeCameraController)) RenewFreeCamera();
        foreach (var part in Node.Parts)
            if (part is ShowcaseOrbitCamera or FreeCameraController or AutoRotateCamera && !part.IsDestroyed) part.Enabled = part.GetType() == controller;
        if (_entered) GameServices.Bus?.Publish(GameEvents.CameraChanged, new GameEventData(state));
    }

    // The free camera reads its angles when it starts; a fresh one starts from where the last camera left off.
    private void RenewFreeCamera()
    {
        if (!_freeCameraUsed || GetPart<FreeCameraController>() is not { } old)
        {
            _freeCameraUsed = true;
            return;
        }
        var fresh = Node.AddPart<FreeCameraController>();
        fresh.mouseSensitivity = old.mouseSensitivity;
        fresh.moveSpeed = old.moveSpeed;
        fresh.fastMoveMultiplier = old.fastMoveMultiplier;
        Destroy(old);
    }

    private static void ReleaseCursor()
    {
        GameInput.CursorLock = CursorLock.None;
        GameInput.CursorVisible = true;
    }

    private sealed class CameraState(string name, CameraModes owner, Type controller) : FSMState(name)
    {
        public override void OnEnter() => owner.Show(StateName, controller);
        public override void OnUpdate(float deltaTime) { }
        public override void OnExit() => ReleaseCursor();
    }
}
