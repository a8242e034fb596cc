namespace Kiln.Engine;

/// <summary>Marks a non-public field or property that a scene file may set.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneFieldAttribute : Attribute { }
