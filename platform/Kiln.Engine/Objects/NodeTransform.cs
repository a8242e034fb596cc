using System.Buffers;
using System.Numerics;

namespace Kiln.Engine;

/// <summary>
/// Position, rotation and scale of a scene node, local to its parent.
/// Axes: +X right, +Y up, +Z forward. Euler angles are degrees (X pitch, Y yaw, Z roll), applied roll first,
/// then pitch, then yaw; positive pitch turns forward downwards, positive yaw turns it towards +X.
/// Angles read back in (-180, 180].
/// </summary>
public sealed class NodeTransform : INodeListEntry
{
    /// <summary>The world's up axis (+Y).</summary>
    public static readonly Vector3 WorldUp = new(0, 1, 0);

    private readonly NodeList<NodeTransform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal NodeTransform(SceneNode node) => Node = node;

    public SceneNode Node { get; }
    public NodeTransform? Parent { get; private set; }
    public IReadOnlyList<NodeTransform> Children => _children;
    public int ChildCount => _children.Count;
    public bool IsDestroyed => Node.IsDestroyed;

    int INodeListEntry.ListSlot { get; set; } = -1;

    public Vector3 LocalPosition { get => _localPosition; set => _localPosition = value; }
    public Quaternion LocalRotation { get => _localRotation; set => _localRotation = Quaternion.Normalize(value); }
    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }

    public Vector3 Position
    {
        get => World().Position;
        set => _localPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => World().Rotation;
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => ToEuler(_localRotation);
        set => LocalRotation = FromEuler(value);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(WorldUp, Rotation);

    public Vector3 LossyScale => World().Scale;

    public Vector3 TransformPoint(Vector3 local)
    {
        var (position, rotation, scale) = World();
        return position + Vector3.Transform(local * scale, rotation);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var (position, rotation, scale) = World();
        var unrotated = Vector3.Transform(world - position, Quaternion.Inverse(rotation));
        return new Vector3(Div(unrotated.X, scale.X), Div(unrotated.Y, scale.Y), Div(unrotated.Z, scale.Z));

        static float Div(float a, float b) => b == 0 ? 0 : a / b;
    }

    /// <summary>
    /// World position, rotation and scale, composed from the top of the parent chain down in one pass (no
    /// recursion, so any depth works), with the same operations in the same order as composing parent by parent.
    /// </summary>
    private (Vector3 Position, Quaternion Rotation, Vector3 Scale) World()
    {
        if (Parent is null) return (_localPosition, _localRotation, _localScale);
        var depth = 0;
        for (var t = this; t is not null; t = t.Parent) depth++;
        var chain = ArrayPool<NodeTransform>.Shared.Rent(depth);
        try
        {
            var i = depth;
            for (var t = this; t is not null; t = t.Parent) chain[--i] = t;
            var top = chain[0];
            var (position, rotation, scale) = (top._localPosition, top._localRotation, top._localScale);
            for (i = 1; i < depth; i++)
            {
                var t = chain[i];
                position += Vector3.Transform(t._localPosition * scale, rotation);
                rotation = Quaternion.Normalize(rotation * t._localRotation);
                scale *= t._localScale;
            }
            return (position, rotation, scale);
        }
        finally
        {
            ArrayPool<NodeTransform>.Shared.Return(chain, clearArray: true);
        }
    }

    /// <summary>Turns by <paramref name="degrees"/> about <paramref name="axis"/>, given in world or in own space.</summary>
    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        if (axis == Vector3.Zero) return;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), DegToRad(degrees));
        Rotation = space == Space.World ? turn * Rotation : Rotation * turn;
    }

    /// <summary>Turns position and orientation about a world axis through a world point.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        if (axis == Vector3.Zero) return;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), DegToRad(degrees));
        Position = point + Vector3.Transform(Position - point, turn);
        Rotation = turn * Rotation;
    }

    /// <summary>Points forward at <paramref name="target"/>, keeping up as close to <paramref name="worldUp"/> as possible.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var forward = target - Position;
        if (forward.LengthSquared() < 1e-12f) return;
        Rotation = LookRotation(forward, worldUp ?? WorldUp);
    }

    public void LookAt(NodeTransform target, Vector3? worldUp = null) => LookAt(target.Position, worldUp);

    public void SetParent(NodeTransform? parent, bool keepWorldPosition = true) => SetParent(parent, keepWorldPosition, building: false);

    /// <summary>
    /// <paramref name="building"/> is for a scene build: its node graph was checked beforehand, and its nodes get
    /// their parts only after every parent is set and are woken once at the end.
    /// </summary>
    internal void SetParent(NodeTransform? parent, bool keepWorldPosition, bool building)
    {
        if (parent == Parent) return;
        if (!building && parent is not null && IsSelfOrAncestorOf(parent))
            throw new InvalidOperationException("A node cannot become its own descendant.");
        var (worldPos, worldRot, worldScale) = keepWorldPosition ? World() : default;
        if (Parent is null) Node.Scene.RemoveRoot(Node);
        else Parent._children.Remove(this);
        Parent = parent;
        if (parent is null) Node.Scene.AddRoot(Node);
        else
        {
            parent._children.Add(this);
            Node.SetSceneRecursive(parent.Node.Scene);
        }
        Node.RefreshActiveInHierarchy();
        if (keepWorldPosition)
        {
            Position = worldPos;
            Rotation = worldRot;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, parentScale.X), Div(worldScale.Y, parentScale.Y), Div(worldScale.Z, parentScale.Z));
        }
        if (!building && Node.ActiveInHierarchy) Node.WakeTree();

        static float Div(float a, float b) => b == 0 ? a : a / b;
    }

    /// <summary>Only a node with children can have another node below it, so a leaf needs no walk up the chain.</summary>
    private bool IsSelfOrAncestorOf(NodeTransform other)
    {
        if (_children.Count == 0) return other == this;
        for (var p = other; p is not null; p = p.Parent)
            if (p == this) return true;
        return false;
    }

    internal void DetachFromParent()
    {
        Parent?._children.Remove(this);
        Parent = null;
        Node.RefreshActiveInHierarchy();
    }

    /// <summary>The children in order, as a copy that later changes do not affect.</summary>
    internal NodeTransform[] ChildrenSnapshot() => _children.ToArray();

    public NodeTransform? Find(string childName)
    {
        foreach (var c in _children)
            if (c.Node.Name == childName) return c;
        return null;
    }

    public static Quaternion FromEuler(Vector3 degrees)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, DegToRad(degrees.X));
        var qy = Quaternion.CreateFromAxisAngle(WorldUp, DegToRad(degrees.Y));
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, DegToRad(degrees.Z));
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Vector3 ToEuler(Quaternion rotation)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        var r = Vector3.Transform(Vector3.UnitX, rotation);
        var u = Vector3.Transform(WorldUp, rotation);
        var pitch = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f));
        float yaw, roll;
        if (MathF.Abs(f.Y) > 0.99999f)
        {
            // Looking straight up or down: roll and yaw are one degree of freedom; put it all in yaw.
            roll = 0;
            yaw = MathF.Atan2(-r.Z, r.X);
        }
        else
        {
            yaw = MathF.Atan2(f.X, f.Z);
            roll = MathF.Atan2(r.Y, u.Y);
        }
        return new Vector3(NormalizeAngle(RadToDeg(pitch)), NormalizeAngle(RadToDeg(yaw)), NormalizeAngle(RadToDeg(roll)));
    }

    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f) x = Vector3.Cross(MathF.Abs(z.Y) < 0.9f ? WorldUp : Vector3.UnitZ, z);
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Maps any angle in degrees into (-180, 180].</summary>
    public static float NormalizeAngle(float degrees)
    {
        var a = degrees % 360f;
        if (a > 180f) a -= 360f;
        // Rounding can land a half turn just above -180; it reads as 180 so the range stays (-180, 180].
        if (a <= -180f + 1e-4f) a += 360f;
        return a > 180f ? 180f : a;
    }

    public static float DegToRad(float degrees) => degrees * (MathF.PI / 180f);
    public static float RadToDeg(float radians) => radians * (180f / MathF.PI);
}
