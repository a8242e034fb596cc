namespace Kiln.Saves;

internal static class SaveKeys
{
    /// <summary>The index of the first UTF-16 surrogate in <paramref name="key"/> that is not part of a pair, or -1.</summary>
    public static int UnpairedSurrogateAt(string key)
    {
        for (var i = 0; i < key.Length; i++)
        {
            if (!char.IsSurrogate(key[i])) continue;
            if (!char.IsHighSurrogate(key[i]) || i + 1 == key.Length || !char.IsLowSurrogate(key[i + 1])) return i;
            i++;
        }
        return -1;
    }
}
