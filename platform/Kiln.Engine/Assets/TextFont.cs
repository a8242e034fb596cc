using System.Text.Json;

namespace Kiln.Engine;

/// <summary>A text-rendering font asset: a font face and the size it is drawn at ({"font": ..., "size": n}).</summary>
public sealed class TextFont(string name, byte[] bytes) : JsonAsset(name, bytes)
{
    public string FontName => ReadString("font") ?? "";
    public int Size => Root.ValueKind == JsonValueKind.Object && Root.TryGetProperty("size", out var v) && v.TryGetInt32(out var n) ? n : 0;
}
