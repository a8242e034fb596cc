namespace Kiln.Engine;

/// <summary>A scene: its name, the path it was loaded from, whether it is loaded, and its top-level nodes.</summary>
public sealed class Scene
{
    private readonly NodeList<SceneNode> _roots = new();

    internal Scene(string name, string path)
    {
        Name = name;
        Path = path;
    }

    public string Name { get; }
    public string Path { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<SceneNode> Roots => _roots;

    internal void AddRoot(SceneNode node) => _roots.Add(node);

    internal void RemoveRoot(SceneNode node) => _roots.Remove(node);

    /// <summary>Destroys every node of the scene and marks it unloaded.</summary>
    internal void Close()
    {
        foreach (var root in _roots.ToArray()) EngineObject.Destroy(root);
        _roots.Clear();
        IsLoaded = false;
    }

    public override string ToString() => Name;
}
