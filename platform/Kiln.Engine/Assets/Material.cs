namespace Kiln.Engine;

/// <summary>A material: a shader name and its property values, stored as JSON ({"shader": ..., "properties": {...}}).</summary>
public sealed class Material(string name, byte[] bytes) : JsonAsset(name, bytes)
{
    public string ShaderName => ReadString("shader") ?? "";
}
