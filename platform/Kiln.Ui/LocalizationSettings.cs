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

    static LocalizationSettings() => AssetDecoders.Register(typeof(LocalizationSettings), [".json"], Decode);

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

    private static LocalizationSettings Decode(string name, byte[] bytes)
    {
        using var document = JsonDocument.Parse(bytes);
        var root = document.RootElement;
        return new LocalizationSettings(Folder(root, "aotFolder", DefaultAotFolder), Folder(root, "hotFolder", DefaultHotFolder));
    }

    private static string Folder(JsonElement root, string member, string fallback)
    {
        if (!root.TryGetProperty(member, out var value) || value.ValueKind != JsonValueKind.String) return fallback;
        var folder = value.GetString() ?? "";
        return folder.Length == 0 || folder.EndsWith('/') ? folder : folder + "/";
    }
}
