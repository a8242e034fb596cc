using Kiln.Engine;

namespace FSM.Core;

/// <summary>
/// A finite-state machine over named states. The game code registers states, wires transitions, calls
/// <see cref="Init"/> and then <see cref="Update"/> once per frame. Nothing thrown by states, conditions or
/// filters is caught here.
/// </summary>
public partial class FSMachine
{
    private readonly Dictionary<string, FSMState> _states = new(StringComparer.Ordinal);

    public FSMContext Context { get; } = new();

    /// <summary>The state last entered: none, or a state that has been entered and not yet left.</summary>
    public FSMState? CurrentState { get; private set; }

    /// <summary>Gates <see cref="Update"/> only; <see cref="Clear"/> switches it off.</summary>
    public bool IsRunning { get; set; } = true;

    public void RegisterState(FSMState? state)
    {
        if (state is null)
        {
            Log.Error("尝试注册空状态");
            return;
        }
        var name = state.StateName ?? throw new ArgumentNullException(nameof(state), "The state has no name.");
        var replacesCurrent = false;
        if (_states.TryGetValue(name, out var existing))
        {
            Log.Warning($"状态[{name}]已存在，覆盖旧状态");
            if (existing == CurrentState)
            {
                existing.OnExit();
                replacesCurrent = true;
            }
        }
        state.Init(this);
        _states[name] = state;
        // The current state is never one that has been left: the replacement takes its place and is entered.
        if (replacesCurrent)
        {
            CurrentState = state;
            state.OnEnter();
        }
    }

    public bool RemoveState(string stateName)
    {
        if (!_states.TryGetValue(stateName, out var state)) return false;
        if (state == CurrentState) ChangeState(null);
        _states.Remove(stateName);
        return true;
    }

    public FSMState? GetState(string stateName) => _states.GetValueOrDefault(stateName);

    public void Init(string initialStateName)
    {
        if (!_states.TryGetValue(initialStateName, out var state))
        {
            Log.Error($"初始状态[{initialStateName}]未注册");
            return;
        }
        CurrentState = state;
        state.OnEnter();
    }

    /// <summary>Leaves the current state and enters the named one; an unknown or none name leaves no current state.</summary>
    public void ChangeState(string? targetStateName)
    {
        CurrentState?.OnExit();
        if (targetStateName is not null && _states.TryGetValue(targetStateName, out var next))
        {
            CurrentState = next;
            next.OnEnter();
        }
        else
        {
            CurrentState = null;
        }
    }

    /// <summary>One step: at most one global change, the current state's update, then at most one state change.</summary>
    public void Update(float deltaTime)
    {
        if (!IsRunning) return;
        var global = CheckGlobalTransitions();
        if (!string.IsNullOrEmpty(global) && (CurrentState is null || !string.Equals(global, CurrentState.StateName, StringComparison.Ordinal)))
            ChangeState(global);
        if (CurrentState is null) return;
        CurrentState.OnUpdate(deltaTime);
        // The update may have changed the state.
        var state = CurrentState;
        if (state is null) return;
        var next = state.CheckTransitions();
        if (!string.IsNullOrEmpty(next) && !string.Equals(next, state.StateName, StringComparison.Ordinal))
            ChangeState(next);
    }

    /// <summary>Leaves the current state, forgets states and global transitions, and stops the machine.</summary>
    public void Clear()
    {
        CurrentState?.OnExit();
        _states.Clear();
        _globalTransitions.Clear();
        CurrentState = null;
        IsRunning = false;
    }

    private bool IsRegistered(string? stateName) => stateName is not null && _states.ContainsKey(stateName);
}
