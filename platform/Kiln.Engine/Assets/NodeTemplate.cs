namespace Kiln.Engine;

/// <summary>
/// A scene-object template: a scene-file fragment with exactly one top-level node. Each copy is a new node tree
/// with the template's own local position, rotation and scale, placed under a parent or at the top level.
/// </summary>
public sealed class NodeTemplate : Asset
{
    public NodeTemplate(string name, byte[] bytes)
    {
        Name = name;
        File = SceneFile.Parse(bytes, name);
        var roots = File.Nodes.Count(n => n.Parent is null);
        if (roots != 1) throw new SceneFileException($"Template '{name}' needs exactly one top-level node, found {roots}.");
    }

    public SceneFile File { get; }

    /// <summary>Builds a copy under <paramref name="parent"/> (top level of the active scene when null).</summary>
    public SceneNode Instantiate(NodeTransform? parent = null, bool active = true) =>
        SceneFileLoader.Instantiate(File, parent, active);
}
