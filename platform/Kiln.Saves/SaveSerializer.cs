namespace Kiln.Saves;

/// <summary>
/// The save-file serializer: keyed values in a file, in the preferences or in memory, as the settings choose.
/// Every call is blocking and completes before it returns; failures arrive as exceptions.
/// </summary>
public static class SaveSerializer
{
    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>, replacing any value of that key.</summary>
    public static void Save<T>(string key, T value, SaveSettings settings)
    {
        CheckKey(key, settings);
        if (settings.Location == SaveLocation.Memory) MemoryBackend.Save(key, value, settings);
        else FileBackend.Save(key, value, settings);
    }

    /// <summary>The value of <paramref name="key"/> read as <typeparamref name="T"/>; <see cref="KeyNotFoundException"/> when absent.</summary>
    public static T Load<T>(string key, SaveSettings settings)
    {
        CheckKey(key, settings);
        return settings.Location == SaveLocation.Memory ? MemoryBackend.Load<T>(key, settings) : FileBackend.Load<T>(key, settings);
    }

    public static bool KeyExists(string key, SaveSettings settings)
    {
        CheckKey(key, settings);
        return settings.Location == SaveLocation.Memory ? MemoryBackend.KeyExists(key, settings) : FileBackend.KeyExists(key, settings);
    }

    /// <summary>Removes <paramref name="key"/>; nothing happens when it is absent.</summary>
    public static void DeleteKey(string key, SaveSettings settings)
    {
        CheckKey(key, settings);
        if (settings.Location == SaveLocation.Memory) MemoryBackend.DeleteKey(key, settings);
        else FileBackend.DeleteKey(key, settings);
    }

    /// <summary>Removes every key of the settings' file (the whole memory or preferences set for those locations).</summary>
    public static void DeleteFile(SaveSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.Location == SaveLocation.Memory) MemoryBackend.DeleteFile(settings);
        else FileBackend.DeleteFile(settings);
    }

    /// <summary>The bytes a value takes when stored with <paramref name="settings"/> (JSON, gzip-compressed when set).</summary>
    public static byte[] Serialize<T>(T value, SaveSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return SaveJson.Encode(value, settings.Compression);
    }

    private static void CheckKey(string key, SaveSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("A save key must not be null or empty.", nameof(key));
        // The file's JSON would store such a key as another one (the surrogate replaced by U+FFFD).
        if (SaveKeys.UnpairedSurrogateAt(key) is var at and >= 0)
            throw new ArgumentException($"A save key must be valid text: this one has an unpaired UTF-16 surrogate (U+{(int)key[at]:X4}) at index {at}.", nameof(key));
    }
}
