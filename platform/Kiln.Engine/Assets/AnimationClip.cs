using System.Text.Json;

namespace Kiln.Engine;

/// <summary>An animation clip: its length and keyed curves, stored as JSON ({"length": seconds, "curves": [...]}).</summary>
public sealed class AnimationClip(string name, byte[] bytes) : JsonAsset(name, bytes)
{
    public float Length => Root.ValueKind == JsonValueKind.Object && Root.TryGetProperty("length", out var v) && v.TryGetSingle(out var f) ? f : 0f;
}
