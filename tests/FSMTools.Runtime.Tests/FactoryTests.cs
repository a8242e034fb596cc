/*
 * Covers the FSMFactory helpers that build machines from state arrays and put values into a
 * machine's context. CreateBasicFSMachine registers the states and then enters the named one,
 * while CreateFSMachine only registers. The tests read the shared journal and the engine log to
 * see what happened.
 */
using FSM.Core;
using FSM.Utils;
using Kiln.Engine;
using Kiln.Testing;

namespace FSMTools.Runtime.Tests;

public sealed class FactoryTests : EngineTest
{
    private readonly List<string> _journal = new();

    [Fact]
    public void A_basic_machine_registers_in_order_skips_none_and_enters_the_initial_state()
    {
        var first = new JournalState("A", _journal);
        var later = new JournalState("A", _journal);
        // Two states are named "A", so the later one replaces the first with a warning. Entering
        // waits until registration is finished, which is why the journal holds a single "A+"; the
        // null entry is skipped without a log.
        var m = FSMFactory.CreateBasicFSMachine("A", [first, null, new JournalState("B", _journal), later]);

        Assert.True(m.IsRunning);
        Assert.Same(later, m.CurrentState);
        Assert.Equal(["A+"], _journal);
        Assert.Equal(["状态[A]已存在，覆盖旧状态"], Logs.Texts(LogLevel.Warning));
        Assert.NotNull(m.GetState("B"));
    }

    [Fact]
    public void An_unknown_initial_state_logs_and_leaves_no_current_state()
    {
        var m = FSMFactory.CreateBasicFSMachine("Z", [new JournalState("A", _journal)]);
        Assert.Null(m.CurrentState);
        Assert.Equal(["初始状态[Z]未注册"], Logs.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_plain_machine_enters_nothing_and_a_missing_array_counts_as_empty()
    {
        var m = FSMFactory.CreateFSMachine([new JournalState("A", _journal)]);
        Assert.Null(m.CurrentState);
        Assert.NotNull(m.GetState("A"));
        Assert.Empty(_journal);
        Assert.True(FSMFactory.CreateFSMachine(null).IsRunning);
    }

    [Fact]
    public void Context_data_replaces_any_earlier_entry_with_a_new_unbound_reference()
    {
        var m = new FSMachine();
        var bound = ValueReference<int>.FromAccessor(() => 1);
        // Starts from a getter-only binding on purpose: writing 9 into that reference would throw,
        // so SetContextData has to put a new reference under the key.
        m.Context.SetReference("k", bound);

        FSMFactory.SetContextData(m, "k", 9);
        // A null machine is ignored, with neither an exception nor a log entry.
        FSMFactory.SetContextData<int>(null, "k", 3);

        var now = m.Context.GetReference<ValueReference<int>>("k")!;
        Assert.NotSame(bound, now);
        Assert.False(now.HasExternalGetter);
        Assert.Equal(9, now.Value);
        Assert.Empty(Logs.Entries);
    }
}
