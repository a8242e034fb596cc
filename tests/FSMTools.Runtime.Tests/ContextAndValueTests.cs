/*
 * Pins down how FSMContext stores and returns entries, and how ValueReference behaves as a stored
 * value or as a binding to outside accessors. Binding tests change a captured local after the
 * reference is made, so a copied value would be noticed. The remaining tests cover conversions and
 * text.
 */
using FSM.Core;
using Kiln.Testing;

namespace FSMTools.Runtime.Tests;

public sealed class ContextAndValueTests : EngineTest
{
    [Fact]
    public void The_context_returns_an_entry_only_as_its_own_type_or_a_base()
    {
        var c = new FSMContext();
        var reference = new ValueReference<int>(3);
        c.SetReference("hp", reference);
        var fallback = new ValueReference<float>(1f);

        Assert.Same(reference, c.GetReference<ValueReference<int>>("hp"));
        Assert.Same(reference, c.GetReference<object>("hp"));
        // The type argument is inferred from the fallback as ValueReference<float>. The stored int
        // reference does not fit it, so the fallback comes back instead of a cast error.
        Assert.Same(fallback, c.GetReference("hp", fallback));
        Assert.Null(c.GetReference<ValueReference<int>>("missing"));

        // Storing null keeps the key. Lookups then use the fallback, but the first RemoveData
        // still finds an entry and returns true.
        c.SetReference<object>("hp", null);
        Assert.Same(fallback, c.GetReference("hp", fallback));
        Assert.True(c.RemoveData("hp"));
        Assert.False(c.RemoveData("hp"));
        Assert.Throws<ArgumentNullException>(() => c.SetReference(null!, "x"));
    }

    [Fact]
    public void A_getter_only_binding_reads_live_and_refuses_writes()
    {
        var source = 1;
        var r = ValueReference<int>.FromAccessor(() => source);
        source = 7;

        Assert.Equal(7, r.Value);
        Assert.True(r.IsReadOnly);
        Assert.True(r.HasExternalGetter);
        Assert.False(r.HasExternalSetter);
        var error = Assert.Throws<InvalidOperationException>(() => r.Value = 3);
        Assert.Equal("ValueReference 以只读方式绑定，无法写入。", error.Message);
        Assert.Equal(7, r.Value);
    }

    [Fact]
    public void A_getter_and_setter_binding_writes_through_the_setter_and_never_stores()
    {
        var stored = new ValueReference<int>(5);
        var sink = 0;
        // The getter multiplies by ten so that the source of a read is visible: writing 4 puts 4
        // in sink and reads back 40. A read of 4 or 5 would mean the reference used its own
        // storage.
        stored.Bind(() => sink * 10, v => sink = v);

        stored.Value = 4;

        Assert.Equal(4, sink);
        Assert.Equal(40, stored.Value);
        Assert.False(stored.IsReadOnly);
    }

    [Fact]
    public void A_binding_needs_a_getter()
    {
        var r = new ValueReference<int>(2);
        Assert.Equal("getter", Assert.Throws<ArgumentNullException>(() => r.Bind(null!)).ParamName);
        Assert.Equal("getter", Assert.Throws<ArgumentNullException>(() => ValueReference<int>.FromAccessor(null!)).ParamName);
        Assert.Equal("getter", Assert.Throws<ArgumentNullException>(() => new ValueReference<int>(null!, _ => { })).ParamName);
        // A refused Bind must leave the reference unbound, so the write of 3 still goes to its own
        // storage.
        Assert.False(r.HasExternalGetter);
        r.Value = 3;
        Assert.Equal(3, r.Value);
    }

    [Fact]
    public void Conversions_go_both_ways_and_none_converts_to_the_default()
    {
        ValueReference<int> fromValue = 12;
        int back = fromValue;
        ValueReference<int>? none = null;
        // Converting a null reference gives default(int), 0, rather than throwing.
        int zero = none;
        string? noText = (ValueReference<string>?)null;

        Assert.Equal(12, back);
        Assert.Equal(0, zero);
        Assert.Null(noText);
        Assert.Equal(0, new ValueReference<int>().Value);
    }

    [Fact]
    public void The_text_is_the_values_own_or_null()
    {
        // The cast selects the constructor that takes a value; a bare null could also mean a
        // getter.
        Assert.Equal("null", new ValueReference<string?>((string?)null).ToString());
        Assert.Equal("null", new ValueReference<object?>(new NoText()).ToString());
        Assert.Equal("hi", new ValueReference<string>("hi").ToString());
        var n = 2;
        Assert.Equal("2", new ValueReference<int>(() => n).ToString());
    }

    /// <summary>
    /// A value that is not null but whose ToString returns null, which must also print as "null".
    /// </summary>
    private sealed class NoText
    {
        public override string? ToString() => null;
    }
}
