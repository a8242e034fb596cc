using System.Text.Json;
using Kiln.Engine;

namespace Kiln.Ui;

/// <summary>
/// Where the localization tables lie: a folder among the built-in resources and a folder inside the resource
/// package. Read from the built-in resource "LocalizationSettings" (a JSON file with "aotFolder" and "hotFolder");
/// without one the defaults hold. Each folder ends with "/" so a table's path is the folder plus its file name.
/// </summary>
public sealed class LocalizationSettings : Asset
{
    public const string ResourcePath = "LocalizationSettings";
    public const string DefaultAotFolder = "Assets/Resources/Localization/";
    public const string DefaultHotFolder = "Assets/ArtsHot/Localization/";

    static LocalizationSettings() => AssetDecoders.Register(typeof(LocalizationSettings), [".json"], Decode, MaxBytes, Unreadable);

    public LocalizationSettings(string aotFolder = DefaultAotFolder, string hotFolder = DefaultHotFolder)
    {
        Name = ResourcePath;
        AotFolder = aotFolder;
        HotFolder = hotFolder;
    }

    /// <summary>The built-in side's folder.</summary>
    public string AotFolder { get; }

    /// <summary>The package side's folder.</summary>
    public string HotFolder { get; }

    /// <summary>The settings among the built-in resources, or the defaults when there are none.</summary>
    public static LocalizationSettings Current => BuiltinResources.Load<LocalizationSettings>(ResourcePath) ?? new LocalizationSettings();

    /// <summary>Far above two folder names; a larger file is not a settings file, and no more of it is read.</summary>
    internal const int MaxBytes = 64 * 1024;

    private static readonly string TooLarge = $"The file is larger than {MaxBytes} bytes.";

    /// <summary>
    /// The settings in <paramref name="bytes"/>. A file that cannot be them is reported once, as the launcher
    /// reports a table it cannot read, and the defaults hold: every table lookup asks for the settings, and
    /// an error thrown there would reach every text on screen.
    /// </summary>
    private static LocalizationSettings Decode(string name, byte[] bytes)
    {
        try { return Read(bytes); }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException) { return Defaults(ex.Message); }
    }

    /// <summary>A file that is too large or no regular file (a named pipe is never waited on) is malformed too.</summary>
    private static LocalizationSettings Unreadable(string name, IOException error) =>
        Defaults(error is FileTooLargeException ? TooLarge : error.Message);

    private static LocalizationSettings Defaults(string reason)
    {
        Log.Error("LocalizationSettings 配置文件格式错误 path: " + ResourcePath + ".json " + reason);
        return new LocalizationSettings();
    }

    private static LocalizationSettings Read(byte[] bytes)
    {
        // Bytes from a package come unbounded; a file among the built-in resources is never read past the bound.
        if (bytes.Length > MaxBytes) throw new FormatException(TooLarge);
        using var document = JsonDocument.Parse(bytes);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"The top level is {root.ValueKind}, not an object.");
        return new LocalizationSettings(Folder(root, "aotFolder", DefaultAotFolder), Folder(root, "hotFolder", DefaultHotFolder));
    }

    /// <summary>The member's folder ending with "/", or <paramref name="fallback"/> when it is absent.</summary>
    private static string Folder(JsonElement root, string member, string fallback)
    {
        if (!root.TryGetProperty(member, out var value)) return fallback;
        if (value.ValueKind != JsonValueKind.String) throw new FormatException($"\"{member}\" is {value.ValueKind}, not a string.");
        var folder = value.GetString()!;
        if (folder.Length == 0) return folder;
        if (!folder.EndsWith('/')) folder += "/";
        // The folder is the front of a resources path: one that such a path could not begin with is no folder.
        if (folder.Contains('\\') || folder.Contains('\0') || Path.IsPathRooted(folder) || folder[..^1].Split('/').Any(s => s is "" or "." or ".."))
            throw new FormatException($"\"{member}\" is \"{folder}\", not a relative folder with '/' between its names.");
        return folder;
    }
}
