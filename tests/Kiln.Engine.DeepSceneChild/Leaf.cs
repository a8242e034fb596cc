namespace Kiln.Engine.DeepSceneChild;

/// <summary>Counts its hooks, at the bottom of the deep chain.</summary>
public sealed class Leaf : Part
{
    public int Awakes { get; private set; }
    public int Updates { get; private set; }
    public int Destroys { get; private set; }

    protected override void Awake() => Awakes++;
    protected override void Update() => Updates++;
    protected override void OnDestroy() => Destroys++;
}
