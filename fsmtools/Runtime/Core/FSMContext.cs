namespace FSM.Core;

/// <summary>
/// Keyed references shared by a machine's states and conditions. Plain values go in wrapped in a
/// <see cref="ValueReference{T}"/>, so a condition can read the live value.
/// </summary>
public class FSMContext
{
    private readonly Dictionary<string, object?> _data = new(StringComparer.Ordinal);

    public void SetReference<T>(string key, T? reference) where T : class => _data[key] = reference;

    /// <summary>The entry under <paramref name="key"/> when it is a <typeparamref name="T"/>; otherwise <paramref name="defaultValue"/>.</summary>
    public T? GetReference<T>(string key, T? defaultValue = null) where T : class =>
        _data.TryGetValue(key, out var entry) && entry is T typed ? typed : defaultValue;

    public bool RemoveData(string key) => _data.Remove(key);
}
