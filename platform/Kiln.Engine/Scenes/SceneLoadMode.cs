namespace Kiln.Engine;

public enum SceneLoadMode
{
    /// <summary>Replaces every open scene; nodes kept alive survive.</summary>
    Single = 0,
    /// <summary>Adds the scene beside the open ones.</summary>
    Additive = 1,
}
