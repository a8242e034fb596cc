/*
 * Holds a list of pairs, a source object and the transform it follows, with at most one pair per
 * source object. Adding and removing edit the list, and positions are copied only when
 * Update3DPositions is called. That same pass drops pairs in which either side has been destroyed.
 */
using ComponentSystem;
using Kiln.Engine;

namespace VornFramework.AudioSystem;

/// <summary>Keeps 3D source objects at the position of the objects they follow, once per frame in the late update.</summary>
public class Com_Audio3DUpdater : ComponentWithId
{
    private readonly List<Audio3DBinding> _3DBindings = new();
    private EntityMono? _parentMono;

    private struct Audio3DBinding
    {
        public SceneNode AudioSourceObj;
        public NodeTransform BindTransform;
    }

    protected override void Awake() => base.Awake();

    protected override void Start() => base.Start();

    public void Initialize(EntityMono? parentMono) => _parentMono = parentMono;

    public void Add3DBinding(SceneNode? audioSourceObj, NodeTransform? bindTransform)
    {
        // A rejected call leaves an earlier binding of the same source in place, so passing a null
        // target does not unbind it.
        if (!EngineObject.IsAlive(audioSourceObj) || bindTransform is null || bindTransform.IsDestroyed) return;
        for (var i = _3DBindings.Count - 1; i >= 0; i--)
        {
            if (_3DBindings[i].AudioSourceObj != audioSourceObj) continue;
            // The entry is a struct, so it is replaced whole; the indexer returns a copy.
            _3DBindings[i] = new Audio3DBinding { AudioSourceObj = audioSourceObj!, BindTransform = bindTransform };
            return;
        }
        _3DBindings.Add(new Audio3DBinding { AudioSourceObj = audioSourceObj!, BindTransform = bindTransform });
    }

    public void Remove3DBinding(SceneNode? audioSourceObj)
    {
        // A source already destroyed is left for the next Update3DPositions to drop.
        if (!EngineObject.IsAlive(audioSourceObj)) return;
        for (var i = _3DBindings.Count - 1; i >= 0; i--)
        {
            if (_3DBindings[i].AudioSourceObj != audioSourceObj) continue;
            _3DBindings.RemoveAt(i);
            return;
        }
    }

    public void Update3DPositions()
    {
        // Walking backwards keeps RemoveAt from skipping entries: removing index 1 of 3 moves the
        // old index 2, already handled, to 1, and index 0 comes next.
        for (var i = _3DBindings.Count - 1; i >= 0; i--)
        {
            var binding = _3DBindings[i];
            if (binding.AudioSourceObj.IsDestroyed || binding.BindTransform.IsDestroyed)
            {
                _3DBindings.RemoveAt(i);
                continue;
            }
            binding.AudioSourceObj.Transform.Position = binding.BindTransform.Position;
        }
    }

    public void ClearAllBindings() => _3DBindings.Clear();

    public int GetBindingCount() => _3DBindings.Count;
}
