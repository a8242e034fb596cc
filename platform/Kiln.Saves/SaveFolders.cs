using Kiln.Engine;

namespace Kiln.Saves;

/// <summary>Turns settings into the full path of their file, with the checks that give bad paths clear errors.</summary>
public static class SaveFolders
{
    private static string? _dataPath;

    /// <summary>The app's data folder (the <see cref="SaveDirectory.DataPath"/> kind); settable for tests and hosts.</summary>
    public static string DataPath
    {
        get => _dataPath ??= Path.Combine(AppContext.BaseDirectory, "Data");
        set => _dataPath = Path.GetFullPath(value);
    }

    /// <summary>The folder that holds preference sets: they belong to the app, whatever folder the saves use.</summary>
    public static string PreferencesPath => Path.Combine(App.PersistentDataPath, "Preferences");

    /// <summary>Full path of the file that <paramref name="settings"/> name; throws for an empty custom path or a bad name.</summary>
    public static string FilePathOf(SaveSettings settings)
    {
        var name = settings.FileName;
        if (string.IsNullOrWhiteSpace(name) || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name is "." or "..")
            throw new ArgumentException($"The save file name \"{name}\" is not a valid file name.", nameof(settings));
        return Path.Combine(FolderOf(settings), name);
    }

    private static string FolderOf(SaveSettings settings)
    {
        if (settings.Location == SaveLocation.Preferences) return PreferencesPath;
        return settings.Directory switch
        {
            SaveDirectory.PersistentDataPath => App.PersistentDataPath,
            SaveDirectory.DataPath => DataPath,
            SaveDirectory.CustomPath => CustomFolder(settings.CustomPath),
            _ => throw new ArgumentOutOfRangeException(nameof(settings), settings.Directory, "Unknown save directory kind."),
        };
    }

    private static string CustomFolder(string? custom)
    {
        if (string.IsNullOrWhiteSpace(custom))
            throw new ArgumentException("The custom save folder is empty: give a folder path or choose another directory kind.", nameof(custom));
        string full;
        try { full = Path.GetFullPath(custom); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException($"The custom save folder \"{custom}\" is not a valid path: {ex.Message}", nameof(custom), ex);
        }
        if (File.Exists(full)) throw new SaveFileException(full, $"The custom save folder \"{full}\" is a file, not a folder.");
        return full;
    }
}
