using FSM.Core;
using Kiln.Engine;

namespace FSM.Extensions;

/// <summary>Passes on a keyboard key's press, release or hold in the current frame; the context is not read.</summary>
public class InputTriggerCondition : IFSMTransitionCondition
{
    public enum InputType
    {
        KeyDown = 0,
        KeyUp = 1,
        KeyHold = 2,
    }

    private readonly Key _keyCode;
    private readonly InputType _inputType;

    public InputTriggerCondition(Key keyCode, InputType inputType)
    {
        _keyCode = keyCode;
        _inputType = inputType;
    }

    public int Priority { get; set; }

    public bool Check(FSMContext? context) => _inputType switch
    {
        InputType.KeyDown => GameInput.GetKeyDown(_keyCode),
        InputType.KeyUp => GameInput.GetKeyUp(_keyCode),
        InputType.KeyHold => GameInput.GetKey(_keyCode),
        _ => false,
    };
}
