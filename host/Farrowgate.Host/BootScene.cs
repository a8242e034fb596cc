using System.Text.Json;
using Kiln.Engine;

namespace Farrowgate.Host;

/// <summary>The built-in boot scene shipped in the host's resources, and the values its boot object carries.</summary>
public static class BootScene
{
    public const string FileName = "Boot" + Scenes.FileExtension;

    public static string FilePath => Path.Combine(App.ResourcesPath, FileName);

    public static Scene Open() => Open(Read());

    public static Scene Open(SceneFile file) => SceneFileLoader.Load(file, FilePath, SceneLoadMode.Single);

    /// <summary>The boot scene's file, read now.</summary>
    public static SceneFile Read() => Read(FilePath);

    /// <summary>
    /// The boot scene's file, read on another thread: its parse, the process's first use of JSON, then runs beside
    /// the host's own start.
    /// </summary>
    public static Task<SceneFile> ReadAsync()
    {
        var path = FilePath;
        return Task.Run(() => Read(path));
    }

    private static SceneFile Read(string path) => SceneFile.Parse(File.ReadAllBytes(path), path);

    /// <summary>The resource server's folder for the boot object's platform type, channel and app version.</summary>
    public static string RemoteFolder() => RemoteFolder(Read());

    public static string RemoteFolder(SceneFile file)
    {
        var root = file.Nodes.SelectMany(n => n.Parts).FirstOrDefault(p => p.Type == nameof(Root))
            ?? throw new InvalidDataException($"{FileName} has no {nameof(Root)} part.");
        var platform = EnumName<PlatFormType>(root.Fields, "PlatFormType");
        var channel = EnumName<ChannelType>(root.Fields, "ChannelType");
        var version = root.Fields.TryGetValue("AppVersion", out var v) ? v.GetString() ?? "" : "";
        return $"vorngame/Farrowgate/{platform}/{channel}/{version}";
    }

    private static string EnumName<T>(Dictionary<string, JsonElement> fields, string key) where T : struct, Enum
    {
        if (!fields.TryGetValue(key, out var value)) return default(T).ToString();
        return value.ValueKind == JsonValueKind.Number ? ((T)(object)value.GetInt32()).ToString() : Enum.Parse<T>(value.GetString()!).ToString();
    }
}
