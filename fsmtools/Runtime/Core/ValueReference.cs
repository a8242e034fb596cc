namespace FSM.Core;

/// <summary>
/// A value a context can hold by reference: either stored here, or a live binding to the game's own getter
/// (and setter). Once bound, reads go through the getter for good.
/// </summary>
public class ValueReference<T>
{
    private Func<T>? _getter;
    private Action<T>? _setter;
    private T _value;

    public ValueReference() => _value = default!;

    public ValueReference(T value) => _value = value;

    public ValueReference(Func<T> getter, Action<T>? setter = null)
    {
        _value = default!;
        Bind(getter, setter);
    }

    public static ValueReference<T> FromAccessor(Func<T> getter, Action<T>? setter = null) => new(getter, setter);

    public bool HasExternalGetter => _getter is not null;
    public bool HasExternalSetter => _setter is not null;
    public bool IsReadOnly => _getter is not null && _setter is null;

    public T Value
    {
        get => _getter is not null ? _getter() : _value;
        set
        {
            if (_setter is not null) _setter(value);
            else if (_getter is not null) throw new InvalidOperationException("ValueReference 以只读方式绑定，无法写入。");
            else _value = value;
        }
    }

    public void Bind(Func<T> getter, Action<T>? setter = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        _getter = getter;
        _setter = setter;
    }

    public override string ToString()
    {
        var v = Value;
        return v is null ? "null" : v.ToString() ?? "null";
    }

    public static implicit operator T(ValueReference<T>? reference) => reference is null ? default! : reference.Value;

    public static implicit operator ValueReference<T>(T value) => new(value);
}
