using System.Numerics;

namespace Kiln.Engine;

/// <summary>A coloured primitive drawn at its node's transform (the shape is one unit across, scaled by the node).</summary>
public sealed class MeshPart : Part
{
    private static readonly List<MeshPart> Live = new();

    public PrimitiveShape Shape = PrimitiveShape.Cube;

    /// <summary>Linear RGBA colour, each channel 0 to 1.</summary>
    public Vector4 Color = new(0.8f, 0.8f, 0.8f, 1f);

    public static IReadOnlyList<MeshPart> All => Live;

    protected internal override void Awake() => Live.Add(this);
    protected internal override void OnDestroy() => Live.Remove(this);

    static MeshPart() => Engine.OnReset(ResetStep.Rendering, Live.Clear);
}
