using System.Numerics;
using Kiln.Engine;
using Raylib_cs;
using EngineCamera = Kiln.Engine.Camera;
using Shader = Raylib_cs.Shader;

namespace Kiln.Desktop;

/// <summary>
/// Draws the 3D scene through <see cref="EngineCamera.Main"/>: the sky gradient, then every mesh part, lit by
/// one directional light. The engine is left-handed (+Z forward) and the renderer right-handed, so positions
/// and rotations are mirrored across Z on the way in.
/// </summary>
public sealed class SceneRenderer : IDesktopRenderer, IDisposable
{
    private readonly Dictionary<PrimitiveShape, Model> _models = new();
    private Shader _lit;
    private int _lightLocation = -1;
    private bool _loaded;

    public int Order => 0;

    /// <summary>Direction the light travels, in engine space.</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));

    public void Draw()
    {
        if (Sky.Current is { } sky)
            Raylib.DrawRectangleGradientV(0, 0, App.ScreenWidth, App.ScreenHeight, ToColor(sky.TopColor), ToColor(sky.HorizonColor));
        var camera = EngineCamera.Main;
        if (camera is null) return;
        EnsureLoaded();
        var t = camera.Transform;
        var view = new Camera3D
        {
            Position = Mirror(t.Position),
            Target = Mirror(t.Position + t.Forward),
            Up = Mirror(t.Up),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        var light = Mirror(-LightDirection);
        Raylib.SetShaderValue(_lit, _lightLocation, light, ShaderUniformDataType.Vec3);
        Raylib.BeginMode3D(view);
        foreach (var mesh in MeshPart.All)
        {
            if (!mesh.IsActiveAndEnabled) continue;
            var node = mesh.Transform;
            var (axis, angle) = AxisAngle(MirrorRotation(node.Rotation));
            Raylib.DrawModelEx(_models[mesh.Shape], Mirror(node.Position), axis, angle, node.LossyScale, ToColor(mesh.Color));
        }
        Raylib.EndMode3D();
    }

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _lit = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        _lightLocation = Raylib.GetShaderLocation(_lit, "lightToward");
        Add(PrimitiveShape.Cube, Raylib.GenMeshCube(1, 1, 1));
        Add(PrimitiveShape.Sphere, Raylib.GenMeshSphere(0.5f, 24, 24));
        Add(PrimitiveShape.Cylinder, Raylib.GenMeshCylinder(0.5f, 1, 24));
        Add(PrimitiveShape.Plane, Raylib.GenMeshPlane(1, 1, 1, 1));
        Add(PrimitiveShape.Torus, Raylib.GenMeshTorus(0.25f, 1, 24, 24));
        _loaded = true;
        // GPU objects die with the window's context: release them while it still exists.
        DesktopHost.WindowClosing += Release;

        unsafe void Add(PrimitiveShape shape, Mesh mesh)
        {
            var model = Raylib.LoadModelFromMesh(mesh);
            for (var i = 0; i < model.MaterialCount; i++) model.Materials[i].Shader = _lit;
            _models[shape] = model;
        }
    }

    public void Dispose() => Release();

    private void Release()
    {
        if (!_loaded) return;
        DesktopHost.WindowClosing -= Release;
        if (DesktopHost.IsOpen)
        {
            foreach (var model in _models.Values) Raylib.UnloadModel(model);
            Raylib.UnloadShader(_lit);
        }
        _models.Clear();
        _loaded = false;
    }

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>The same turn seen in the Z-mirrored space: the axis mirrors and the sense of turning flips.</summary>
    private static Quaternion MirrorRotation(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    private static (Vector3 Axis, float Degrees) AxisAngle(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var s = MathF.Sqrt(MathF.Max(0, 1 - q.W * q.W));
        if (s < 1e-5f) return (NodeTransform.WorldUp, 0);
        return (new Vector3(q.X / s, q.Y / s, q.Z / s), 2 * MathF.Acos(Math.Clamp(q.W, -1f, 1f)) * 180f / MathF.PI);
    }

    private static Color ToColor(Vector4 c) =>
        new((byte)(Math.Clamp(c.X, 0, 1) * 255), (byte)(Math.Clamp(c.Y, 0, 1) * 255), (byte)(Math.Clamp(c.Z, 0, 1) * 255), (byte)(Math.Clamp(c.W, 0, 1) * 255));
}
