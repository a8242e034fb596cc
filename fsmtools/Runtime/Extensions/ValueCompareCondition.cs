using FSM.Core;

namespace FSM.Extensions;

/// <summary>Compares the <see cref="ValueReference{T}"/> under a context key with a constant, reading it afresh at each check.</summary>
public class ValueCompareCondition<T> : IFSMTransitionCondition where T : IComparable<T>
{
    public enum ComparisonType
    {
        Less = 0,
        LessOrEqual = 1,
        Greater = 2,
        GreaterOrEqual = 3,
        Equal = 4,
        NotEqual = 5,
    }

    private readonly string _dataKey;
    private readonly T _compareValue;
    private readonly ComparisonType _comparisonType;

    public ValueCompareCondition(string dataKey, T compareValue, ComparisonType comparisonType, int priority = 0)
    {
        _dataKey = dataKey;
        _compareValue = compareValue;
        _comparisonType = comparisonType;
        Priority = priority;
    }

    public int Priority { get; set; }

    /// <summary>False when the context, the entry or (for reference types) the current value is missing.</summary>
    public bool Check(FSMContext? context)
    {
        var reference = context?.GetReference<ValueReference<T>>(_dataKey);
        if (reference is null) return false;
        var value = reference.Value;
        // The type test comes first so that value types are never boxed for the null test.
        if (!typeof(T).IsValueType && value is null) return false;
        var c = value.CompareTo(_compareValue);
        return _comparisonType switch
        {
            ComparisonType.Less => c < 0,
            ComparisonType.LessOrEqual => c <= 0,
            ComparisonType.Greater => c > 0,
            ComparisonType.GreaterOrEqual => c >= 0,
            ComparisonType.Equal => c == 0,
            ComparisonType.NotEqual => c != 0,
            _ => false,
        };
    }
}
