using Kiln.Engine;

namespace Kiln.Packages;

/// <summary>
/// A scene load. With the suspend flag the scene file is read but the scene is built only by <see cref="Activate"/>;
/// otherwise it is built as the load finishes and <see cref="Activate"/> only reports success.
/// </summary>
public sealed class SceneLoad : PackageLoad
{
    internal SceneLoad(AssetPackage package, string location, SceneLoadMode mode, bool suspended) : base(package, location)
    {
        Mode = mode;
        Suspended = suspended;
        SceneName = SceneNameOf(location);
    }

    public SceneLoadMode Mode { get; }
    internal bool Suspended { get; private set; }
    internal byte[]? PendingFile;
    internal string ScenePath = "";

    /// <summary>The scene once built; null before and after a failed load.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>The file name of the location without folder and extension ("UI" for ".../UI.scene.json").</summary>
    public string SceneName { get; }

    /// <summary>A suspended load whose file has been read: <see cref="Activate"/> builds the scene now.</summary>
    public bool IsWaitingForActivation => Suspended && PendingFile is not null && !IsDone;

    /// <summary>
    /// Builds a suspended scene; true when the scene is (now) built. Before its file is read it only lifts the
    /// suspension, so the scene is built as soon as the file arrives.
    /// </summary>
    public bool Activate()
    {
        if (Scene is not null) return true;
        if (!Suspended || IsDisposed) return false;
        Suspended = false;
        if (PendingFile is null) return false;
        Package.Content.BuildScene(this);
        return Scene is not null;
    }

    /// <summary>Unloads the scene; fails when it was never built or is already unloaded.</summary>
    public SceneUnloadOperation UnloadAsync()
    {
        var op = new SceneUnloadOperation();
        if (Scene is null || !Scene.IsLoaded) return Operation.Failed(op, $"Scene '{SceneName}' is not loaded.");
        Scenes.Unload(Scene);
        return Operation.Succeeded(op);
    }

    internal static string SceneNameOf(string location)
    {
        var file = location[(location.LastIndexOf('/') + 1)..];
        if (file.EndsWith(Scenes.FileExtension, StringComparison.OrdinalIgnoreCase)) return file[..^Scenes.FileExtension.Length];
        return Path.GetFileNameWithoutExtension(file);
    }
}
