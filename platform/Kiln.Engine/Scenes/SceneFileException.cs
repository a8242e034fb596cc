namespace Kiln.Engine;

/// <summary>A scene file (or template) that cannot be read or built; the open scenes are left as they were.</summary>
public sealed class SceneFileException : Exception
{
    public SceneFileException(string message, Exception? inner = null) : base(message, inner) { }
}
