using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Kiln.Engine;

/// <summary>
/// Builds a scene from a scene file. The file's shape, the node graph and every part type are checked, and the
/// whole scene is built with waking held back, before an open scene is closed: a bad file leaves the open scenes
/// as they were. The package layer is the caller.
/// </summary>
public static class SceneFileLoader
{
    /// <summary>
    /// Non-public members are included so that SetMember can find those marked with
    /// SceneFieldAttribute; SetMember itself turns away the unmarked ones.
    /// </summary>
    private const BindingFlags MemberFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static Scene Load(ReadOnlySpan<byte> utf8Json, string path, SceneLoadMode mode) =>
        Load(SceneFile.Parse(utf8Json, path), path, mode);

    public static Scene Load(SceneFile file, string path, SceneLoadMode mode)
    {
        var types = Validate(file);
        // Built before it is open: a value that fails half-way destroys only the new nodes.
        var scene = new Scene(file.Name, path);
        var nodes = Build(file, types, scene, under: null, rootsActive: true, undo: _ => scene.Close());
        Scenes.Open(scene, mode);
        foreach (var n in file.Nodes)
            if (n.KeepAlive && n.Parent is null) nodes[n.Id].KeepAlive();
        Wake(file, nodes);
        return scene;
    }

    /// <summary>
    /// Builds a copy of a one-root scene-file fragment (a template) under <paramref name="parent"/>, or at the top
    /// level of the active scene; the root keeps its own local position, rotation and scale.
    /// </summary>
    public static SceneNode Instantiate(SceneFile file, NodeTransform? parent, bool active)
    {
        var types = Validate(file);
        // Validate accepts a file without nodes, so this is where an empty template fails, before
        // ActiveOrCreate can open an "Untitled" scene for it.
        var rootSpec = file.Nodes.FirstOrDefault(n => n.Parent is null)
            ?? throw new SceneFileException($"Template '{file.Name}' has no top-level node.");
        var scene = parent?.Node.Scene ?? Scenes.ActiveOrCreate();
        // The scene also holds nodes from elsewhere, so a failed build destroys just its own nodes
        // instead of unloading the scene.
        var built = Build(file, types, scene, parent, active, undo: partial =>
        {
            foreach (var node in partial.Values) EngineObject.Destroy(node);
        });
        Wake(file, built);
        return built[rootSpec.Id];
    }

    /// <summary>
    /// Creates the nodes, their placement, parts and field values with waking held back; on a failure runs
    /// <paramref name="undo"/> on what was built and rethrows.
    /// </summary>
    private static Dictionary<int, SceneNode> Build(SceneFile file, Dictionary<SceneFilePart, Type> types, Scene scene,
        NodeTransform? under, bool rootsActive, Action<Dictionary<int, SceneNode>> undo)
    {
        var nodes = new Dictionary<int, SceneNode>();
        // The old value is remembered, not assumed false, since this build may run inside another
        // that still holds waking back.
        var wasSuspended = SceneNode.WakeSuspended;
        SceneNode.WakeSuspended = true;
        try
        {
            // Nodes are all created before any is linked, so a child may stand ahead of its parent
            // in the file.
            foreach (var n in file.Nodes)
            {
                var node = new SceneNode(n.Name, scene);
                // With rootsActive false only top-level nodes are forced inactive; a child keeps
                // the flag from its file entry.
                node.SetActive(n.Active && (n.Parent is not null || rootsActive));
                nodes[n.Id] = node;
            }
            foreach (var n in file.Nodes)
            {
                var node = nodes[n.Id];
                // Indexing by parent id cannot fail here, as Validate has checked each chain.
                // Top-level nodes go under the given transform, or stay roots when it is null.
                var parent = n.Parent is int pid ? nodes[pid].Transform : under;
                if (parent is not null) node.Transform.SetParent(parent, keepWorldPosition: false, building: true);
                if (n.Position is { } p) node.Transform.LocalPosition = ToVector3(p, "position");
                if (n.Rotation is { } r) node.Transform.LocalEulerAngles = ToVector3(r, "rotation");
                if (n.Scale is { } s) node.Transform.LocalScale = ToVector3(s, "scale");
            }
            // Fields are set only once every part exists, so a "$ref" can reach a part on a node
            // later in the file.
            var created = new List<(Part Part, SceneFilePart Spec)>();
            foreach (var n in file.Nodes)
                foreach (var spec in n.Parts)
                    created.Add((nodes[n.Id].AddPart(types[spec]), spec));
            foreach (var (part, spec) in created)
                foreach (var (fieldName, value) in spec.Fields)
                    SetMember(part, fieldName, value, nodes);
            return nodes;
        }
        catch
        {
            // The finally block runs after this one, so the flag is restored here too, letting
            // undo run under the caller's setting.
            SceneNode.WakeSuspended = wasSuspended;
            undo(nodes);
            throw;
        }
        finally
        {
            SceneNode.WakeSuspended = wasSuspended;
        }
    }

    /// <summary>Wakes the built nodes top-down, unless an outer build is still holding waking back.</summary>
    private static void Wake(SceneFile file, Dictionary<int, SceneNode> nodes)
    {
        if (SceneNode.WakeSuspended) return;
        foreach (var n in file.Nodes)
            if (n.Parent is null) nodes[n.Id].WakeTree();
    }

    private static Dictionary<SceneFilePart, Type> Validate(SceneFile file)
    {
        if (file.MissingPiece() is { } missing) throw new SceneFileException($"Scene '{file.Name}': {missing}.");
        var ids = new Dictionary<int, SceneFileNode>();
        foreach (var n in file.Nodes)
            if (!ids.TryAdd(n.Id, n)) throw new SceneFileException($"Scene '{file.Name}': node id {n.Id} is used twice.");
        // Each node's parent chain must end at the top level. Every node is marked with the number of the walk
        // that first reached it; a walk that reaches a node of an earlier, completed walk stops there, so deep
        // trees validate in linear time. The first node in file order whose chain goes wrong is the one named.
        var walkOf = new Dictionary<int, int>();
        var walk = 0;
        foreach (var n in file.Nodes)
        {
            walk++;
            if (!walkOf.TryAdd(n.Id, walk)) continue;
            for (var p = n.Parent; p is int pid; p = ids[pid].Parent)
            {
                if (!ids.ContainsKey(pid)) throw new SceneFileException($"Scene '{file.Name}': node {n.Id} has unknown parent {pid}.");
                if (walkOf.TryGetValue(pid, out var earlier))
                {
                    if (earlier == walk) throw new SceneFileException($"Scene '{file.Name}': node {n.Id} is its own ancestor.");
                    break;
                }
                walkOf[pid] = walk;
            }
        }
        var types = new Dictionary<SceneFilePart, Type>(ReferenceEqualityComparer.Instance);
        foreach (var n in file.Nodes)
            foreach (var spec in n.Parts)
            {
                var t = TypeResolver.Resolve(spec.Type)
                    ?? throw new SceneFileException($"Scene '{file.Name}': part type '{spec.Type}' is not loaded.");
                if (!typeof(Part).IsAssignableFrom(t) || t.IsAbstract)
                    throw new SceneFileException($"Scene '{file.Name}': '{spec.Type}' is not a concrete part type.");
                if (t.GetConstructor(Type.EmptyTypes) is null)
                    throw new SceneFileException($"Scene '{file.Name}': part type '{spec.Type}' has no public constructor without parameters.");
                types[spec] = t;
            }
        return types;
    }

    private static void SetMember(Part part, string name, JsonElement value, Dictionary<int, SceneNode> nodes)
    {
        for (var t = part.GetType(); t is not null && t != typeof(Part); t = t.BaseType)
        {
            var field = t.GetField(name, MemberFlags | BindingFlags.DeclaredOnly);
            if (field is not null && (field.IsPublic || field.IsDefined(typeof(SceneFieldAttribute))) && !field.IsInitOnly)
            {
                field.SetValue(part, ConvertChecked(value, field.FieldType, nodes, part, name));
                return;
            }
            var prop = t.GetProperty(name, MemberFlags | BindingFlags.DeclaredOnly);
            if (prop?.SetMethod is { } setter && (setter.IsPublic || prop.IsDefined(typeof(SceneFieldAttribute))))
            {
                prop.SetValue(part, ConvertChecked(value, prop.PropertyType, nodes, part, name));
                return;
            }
        }
        throw new SceneFileException($"Part {part.GetType().FullName} has no settable member '{name}'.");
    }

    /// <summary>A value of the wrong JSON kind (a "$ref" that is not a number, a vector that is not an array of numbers) is the file's error.</summary>
    private static object? ConvertChecked(JsonElement value, Type type, Dictionary<int, SceneNode> nodes, Part owner, string member)
    {
        try { return Convert(value, type, nodes, owner, member); }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException)
        {
            throw new SceneFileException($"{owner.GetType().Name}.{member}: {ex.Message}", ex);
        }
    }

    private static object? Convert(JsonElement value, Type type, Dictionary<int, SceneNode> nodes, Part owner, string member)
    {
        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("$ref", out var idElement))
            return ResolveReference(idElement.GetInt32(), type, nodes, owner, member);
        if (value.ValueKind == JsonValueKind.Array && ElementType(type) is { } element && IsReferenceType(element))
        {
            var items = value.EnumerateArray().Select(v => Convert(v, element, nodes, owner, member)).ToArray();
            var array = Array.CreateInstance(element, items.Length);
            for (var i = 0; i < items.Length; i++) array.SetValue(items[i], i);
            if (type.IsArray) return array;
            var list = (System.Collections.IList)Activator.CreateInstance(type)!;
            foreach (var item in array) list.Add(item);
            return list;
        }
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion))
        {
            // A plain loop: a query over the element enumerator is compiled on first use, about 4 ms of a boot.
            var f = new float[value.GetArrayLength()];
            var at = 0;
            foreach (var component in value.EnumerateArray()) f[at++] = component.GetSingle();
            if (type == typeof(Vector2) && f.Length == 2) return new Vector2(f[0], f[1]);
            if (type == typeof(Vector3) && f.Length == 3) return new Vector3(f[0], f[1], f[2]);
            if (type == typeof(Vector4) && f.Length == 4) return new Vector4(f[0], f[1], f[2], f[3]);
            if (type == typeof(Quaternion) && f.Length == 3) return NodeTransform.FromEuler(new Vector3(f[0], f[1], f[2]));
            throw new SceneFileException($"{owner.GetType().Name}.{member}: wrong number of components for {type.Name}.");
        }
        if (TryReadPlain(value, type, out var plain)) return plain;
        try
        {
            return value.Deserialize(type, ValueOptions);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            throw new SceneFileException($"{owner.GetType().Name}.{member}: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Values of the plain kinds most scene fields hold (text, flags, numbers, enum names), read without the
    /// serializer, whose first use would cost a boot tens of milliseconds. Only what the serializer reads to the
    /// same value is taken here; everything else, errors included, is left to it, so its messages stay.
    /// </summary>
    private static bool TryReadPlain(JsonElement value, Type type, out object? result)
    {
        result = null;
        switch (value.ValueKind)
        {
            case JsonValueKind.String when type == typeof(string):
                if (TextOf(value) is not { } text) return false;
                result = text;
                return true;
            case JsonValueKind.String when type.IsEnum && !EnumRenamesMembers(type):
                if (TextOf(value) is not { } name || !Enum.IsDefined(type, name)) return false;
                result = Enum.Parse(type, name);
                return true;
            case JsonValueKind.True or JsonValueKind.False when type == typeof(bool):
                result = value.GetBoolean();
                return true;
            case JsonValueKind.Number when type == typeof(int) && value.TryGetInt32(out var i):
                result = i;
                return true;
            case JsonValueKind.Number when type == typeof(float) && value.TryGetSingle(out var f):
                result = f;
                return true;
            case JsonValueKind.Number when type == typeof(double) && value.TryGetDouble(out var d):
                result = d;
                return true;
            default:
                return false;
        }
    }

    /// <summary>The string's text; null for an escaped lone surrogate, which is the serializer's to report.</summary>
    private static string? TextOf(JsonElement value)
    {
        try { return value.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>An enum whose members carry JSON names of their own: only the serializer knows those.</summary>
    private static bool EnumRenamesMembers(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Static).Any(f => f.IsDefined(typeof(System.Text.Json.Serialization.JsonStringEnumMemberNameAttribute)));

    private static object? ResolveReference(int id, Type type, Dictionary<int, SceneNode> nodes, Part owner, string member)
    {
        // Only nodes of the current build are searched, so ids never point into another scene or
        // another copy of a template.
        if (!nodes.TryGetValue(id, out var node))
            throw new SceneFileException($"{owner.GetType().Name}.{member}: no node with id {id}.");
        if (type == typeof(SceneNode)) return node;
        if (type == typeof(NodeTransform)) return node.Transform;
        return node.GetPart(type)
            ?? throw new SceneFileException($"{owner.GetType().Name}.{member}: node {id} has no {type.Name}.");
    }

    /// <summary>
    /// Recognises arrays and exactly List&lt;T&gt;: List&lt;SceneNode&gt; gives SceneNode, while
    /// other collections give null and are left to the JSON serializer.
    /// </summary>
    private static Type? ElementType(Type t) =>
        t.IsArray ? t.GetElementType() : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;

    /// <summary>
    /// Interfaces count as references because a part may implement them; ResolveReference then
    /// looks for a matching part.
    /// </summary>
    private static bool IsReferenceType(Type t) =>
        t == typeof(SceneNode) || t == typeof(NodeTransform) || typeof(Part).IsAssignableFrom(t) || t.IsInterface;

    /// <summary>
    /// Any other length, including an empty array, throws, which makes Build undo its work; an
    /// omitted array never gets here and leaves the transform's value alone.
    /// </summary>
    private static Vector3 ToVector3(float[] v, string what) =>
        v.Length == 3 ? new Vector3(v[0], v[1], v[2]) : throw new SceneFileException($"A node's {what} needs 3 numbers.");

    /// <summary>
    /// Enums may be written by name, so "Sphere" sets a PrimitiveShape field. Ignoring case applies
    /// to property names inside a value, not to the member name that SetMember looks up.
    /// </summary>
    private static readonly JsonSerializerOptions ValueOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() },
    };
}
