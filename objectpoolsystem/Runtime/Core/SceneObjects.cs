using Kiln.Engine;

namespace VornFramework.ObjectPool;

/// <summary>How a pool finds and parks the scene object of an element.</summary>
internal static class SceneObjects
{
    /// <summary>Whether elements of <paramref name="elementType"/> can ever be or carry a scene object.</summary>
    public static bool CanHold(Type elementType) =>
        elementType.IsInterface || elementType.IsAssignableFrom(typeof(SceneNode)) ||
        elementType.IsAssignableFrom(typeof(Part)) || typeof(EngineObject).IsAssignableFrom(elementType);

    /// <summary>The element itself when it is a scene node, the node carrying it when it is a part, else null.</summary>
    public static SceneNode? Of(object? element) => element switch
    {
        SceneNode node => node,
        Part part => part.GetNodeOrNull(),
        _ => null,
    };

    /// <summary>Moves the element's live scene object under <paramref name="parent"/>, keeping its world position.</summary>
    public static void Park(object? element, SceneNode parent)
    {
        var node = Of(element);
        // A pool whose own object was destroyed parks nothing rather than burying elements in a dead subtree.
        if (!EngineObject.IsAlive(node) || !EngineObject.IsAlive(parent) || node == parent) return;
        node!.SetParent(parent, keepWorldPosition: true);
    }

    private static SceneNode? GetNodeOrNull(this Part part)
    {
        try { return part.Node; }
        catch (InvalidOperationException) { return null; } // a part never attached to a node
    }
}
