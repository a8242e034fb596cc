namespace Kiln.Engine;

/// <summary>The open scenes, the active one, and the hidden scene of nodes kept alive across loads.</summary>
public static class Scenes
{
    private static readonly List<Scene> _loaded = new();
    private static Scene? _keepAlive;

    public static Scene? Active { get; private set; }
    public static IReadOnlyList<Scene> Loaded => _loaded;

    /// <summary>Holds the nodes kept alive; it is never replaced by a scene load.</summary>
    public static Scene KeepAliveScene => _keepAlive ??= new Scene("KeepAlive", "");

    /// <summary>The file extension of scene files.</summary>
    public const string FileExtension = ".scene.json";

    public static Scene? GetByName(string name) => _loaded.FirstOrDefault(s => s.Name == name);

    internal static Scene ActiveOrCreate() => Active ?? CreateEmpty("Untitled");

    /// <summary>Opens a new empty scene beside the others and makes it active when none is.</summary>
    public static Scene CreateEmpty(string name, string path = "")
    {
        var scene = new Scene(name, path);
        _loaded.Add(scene);
        Active ??= scene;
        return scene;
    }

    public static void SetActive(Scene scene)
    {
        if (!scene.IsLoaded) throw new InvalidOperationException($"Scene '{scene.Name}' is not loaded.");
        Active = scene;
    }

    /// <summary>
    /// Opens a scene <see cref="SceneFileLoader"/> has built (through the package layer, its only caller), closing
    /// the open ones first in single mode.
    /// </summary>
    internal static void Open(Scene scene, SceneLoadMode mode)
    {
        if (mode == SceneLoadMode.Single)
            foreach (var s in _loaded.ToArray()) Unload(s);
        _loaded.Add(scene);
        if (mode == SceneLoadMode.Single || Active is null) Active = scene;
    }

    /// <summary>Destroys the scene's nodes and removes it from the open scenes.</summary>
    public static bool Unload(Scene scene)
    {
        if (!_loaded.Remove(scene)) return false;
        scene.Close();
        if (Active == scene) Active = _loaded.Count > 0 ? _loaded[^1] : null;
        return true;
    }

    internal static IEnumerable<Scene> AllWithKeepAlive()
    {
        foreach (var s in _loaded) yield return s;
        if (_keepAlive is not null) yield return _keepAlive;
    }

    internal static void Reset()
    {
        foreach (var s in AllWithKeepAlive().ToArray()) s.Close();
        _loaded.Clear();
        _keepAlive = null;
        Active = null;
    }
}
