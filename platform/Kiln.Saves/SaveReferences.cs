using Kiln.Engine;

namespace Kiln.Saves;

/// <summary>
/// The scene-level reference manager: gives the engine objects of its scene stable numbers, so saved values can
/// refer to scene objects by number and find them again after a load.
/// </summary>
public sealed class SaveReferences : Part
{
    private readonly Dictionary<long, EngineObject> _byId = new();
    private readonly Dictionary<EngineObject, long> _idOf = new(ReferenceEqualityComparer.Instance);
    private long _nextId;

    public int Count => _byId.Count;

    /// <summary>The number of <paramref name="obj"/>, assigning the next free one on first use.</summary>
    public long Register(EngineObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (_idOf.TryGetValue(obj, out var id)) return id;
        id = ++_nextId;
        _byId[id] = obj;
        _idOf[obj] = id;
        return id;
    }

    /// <summary>The live object with number <paramref name="id"/>, or null when none or destroyed.</summary>
    public EngineObject? Resolve(long id) => _byId.TryGetValue(id, out var obj) && EngineObject.IsAlive(obj) ? obj : null;

    protected override void OnDestroy()
    {
        _byId.Clear();
        _idOf.Clear();
    }
}
