namespace Kiln.Saves.CrashChild;

/// <summary>A saved counter whose text is derived from its value, so a torn or mixed write cannot pass as whole.</summary>
public sealed class CrashRecord
{
    public int Value { get; set; }
    public string Text { get; set; } = "";

    public static CrashRecord Of(int value) => new() { Value = value, Text = TextOf(value) };

    public bool IsWhole => Text == TextOf(Value);

    private static string TextOf(int value) => string.Concat(Enumerable.Repeat(value.ToString("x8") + ";", 64));
}
