/*
 * Exercises two kinds of transition condition through their Check method. ValueCompareCondition
 * looks up a named entry in an FSMContext and compares it with a constant, so those tests store a
 * ValueReference under a key first. InputTriggerCondition answers from the state of a key in the
 * current frame, so those tests script Input and call Step before checking. The last test attaches
 * key conditions to a machine and drives them through Update.
 */
using FSM.Core;
using FSM.Extensions;
using FSM.Utils;
using Kiln.Engine;
using Kiln.Testing;
using static FSM.Extensions.ValueCompareCondition<int>;

namespace FSMTools.Runtime.Tests;

public sealed class ConditionTests : EngineTest
{
    /// <summary>
    /// The context value is the left operand and the constant 5 the right: Less with 4 asks 4 &lt;
    /// 5 and passes, with 5 it fails. The cast 99 is no defined comparison and must give false,
    /// even though both sides are 5.
    /// </summary>
    [Theory]
    [InlineData(ComparisonType.Less, 4, true)]
    [InlineData(ComparisonType.Less, 5, false)]
    [InlineData(ComparisonType.LessOrEqual, 5, true)]
    [InlineData(ComparisonType.LessOrEqual, 6, false)]
    [InlineData(ComparisonType.Greater, 6, true)]
    [InlineData(ComparisonType.Greater, 5, false)]
    [InlineData(ComparisonType.GreaterOrEqual, 5, true)]
    [InlineData(ComparisonType.GreaterOrEqual, 4, false)]
    [InlineData(ComparisonType.Equal, 5, true)]
    [InlineData(ComparisonType.Equal, 6, false)]
    [InlineData(ComparisonType.NotEqual, 5, false)]
    [InlineData(ComparisonType.NotEqual, 6, true)]
    [InlineData((ComparisonType)99, 5, false)]
    public void A_value_comparison_compares_the_context_value_with_the_constant(ComparisonType type, int contextValue, bool expected)
    {
        var context = new FSMContext();
        context.SetReference("hp", new ValueReference<int>(contextValue));
        Assert.Equal(expected, new ValueCompareCondition<int>("hp", 5, type).Check(context));
    }

    [Fact]
    public void A_value_comparison_without_context_entry_or_exact_type_is_false()
    {
        var fsm = new FSMachine();
        // Stores a ValueReference<float>, while the condition asks for a ValueReference<int>. No
        // numeric conversion is tried, so 3f does not equal 3 here.
        FSMFactory.SetContextData(fsm, "speed", 3f);
        FSMFactory.SetContextData(fsm, "label", "x");
        // Running through the enum matters chiefly for NotEqual: an entry that cannot be read as
        // an int is false there too, not "different".
        foreach (var type in Enum.GetValues<ComparisonType>())
        {
            var condition = new ValueCompareCondition<int>("speed", 3, type);
            Assert.False(condition.Check(fsm.Context));
            Assert.False(new ValueCompareCondition<int>("label", 3, type).Check(fsm.Context));
            Assert.False(new ValueCompareCondition<int>("missing", 3, type).Check(fsm.Context));
            Assert.False(condition.Check(null));
        }
    }

    [Fact]
    public void A_value_comparison_over_a_missing_reference_value_is_false()
    {
        var context = new FSMContext();
        // The entry exists with the right type, but its getter yields null. NotEqual and Less must
        // still be false, although ordinary .NET comparison treats null as different from "a" and
        // sorts it first.
        context.SetReference("name", new ValueReference<string>(() => null!));
        Assert.False(new ValueCompareCondition<string>("name", "a", ValueCompareCondition<string>.ComparisonType.NotEqual).Check(context));
        Assert.False(new ValueCompareCondition<string>("name", "a", ValueCompareCondition<string>.ComparisonType.Less).Check(context));
    }

    [Fact]
    public void A_value_comparison_reads_a_bound_value_live_and_sees_a_replaced_entry()
    {
        var fsm = new FSMachine();
        var hp = 10;
        fsm.Context.SetReference("hp", ValueReference<int>.FromAccessor(() => hp));
        var dead = new ValueCompareCondition<int>("hp", 0, ComparisonType.LessOrEqual, priority: 3);
        Assert.Equal(3, dead.Priority);

        Assert.False(dead.Check(fsm.Context));
        hp = 0;
        Assert.True(dead.Check(fsm.Context));
        // Swaps the bound reference for a stored 5. The old binding would now read -1 and pass, so
        // the false result shows that the key is looked up again on each check.
        FSMFactory.SetContextData(fsm, "hp", 5);
        hp = -1;
        Assert.False(dead.Check(fsm.Context));
    }

    [Fact]
    public void Key_triggers_follow_the_key_over_scripted_frames()
    {
        var down = new InputTriggerCondition(Key.Space, InputTriggerCondition.InputType.KeyDown);
        var up = new InputTriggerCondition(Key.Space, InputTriggerCondition.InputType.KeyUp);
        var hold = new InputTriggerCondition(Key.Space, InputTriggerCondition.InputType.KeyHold);
        var other = new InputTriggerCondition(Key.Space, (InputTriggerCondition.InputType)7);
        var seen = new List<string>();

        // Advances one frame, then joins the letters of the passing triggers, so "DH" means
        // KeyDown and KeyHold passed together. The undefined type 7 would add "?" if it passed.
        void Frame()
        {
            Step();
            seen.Add($"{(down.Check(null) ? "D" : "")}{(up.Check(null) ? "U" : "")}{(hold.Check(null) ? "H" : "")}{(other.Check(null) ? "?" : "")}");
        }

        Frame();
        Input.Hold(Key.Space);
        Frame(); Frame(); Frame();
        Input.Release(Key.Space);
        Frame(); Frame();

        Assert.Equal(["", "DH", "H", "H", "U", ""], seen);
        Assert.Equal(0, down.Priority);
    }

    [Fact]
    public void A_key_trigger_changes_state_in_exactly_one_frame_per_press()
    {
        var journal = new List<string>();
        var m = Machines.With(journal, "A", "B");
        m.Init("A");
        m.CreateFSMStateToAnotherFSMStateTransition("A", "B", [new InputTriggerCondition(Key.Tab, InputTriggerCondition.InputType.KeyDown)]);
        m.CreateFSMStateToAnotherFSMStateTransition("B", "A", [new InputTriggerCondition(Key.Tab, InputTriggerCondition.InputType.KeyDown)]);
        var changes = 0;
        m.State("B").OnEnterDo = () => changes++;

        Input.Hold(Key.Tab);
        for (var i = 0; i < 5; i++) { Step(); m.Update(GameTime.DeltaTime); }

        // The count is the real check. If KeyDown stayed true while held, the machine would swap
        // states in each of the five frames and enter B three times, yet still end in B.
        Assert.Equal(1, changes);
        Assert.Equal("B", m.CurrentState!.StateName);
    }
}
