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
    public static string FilePathOf(SaveSettings settings) => PathOf(settings, onDisk: true);

    /// <summary>The same path for the memory location, which names its set by it: no folder on disk is checked.</summary>
    internal static string MemoryPathOf(SaveSettings settings) => PathOf(settings, onDisk: false);

    private static string PathOf(SaveSettings settings, bool onDisk)
    {
        var name = settings.FileName;
        if (string.IsNullOrWhiteSpace(name) || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name is "." or "..")
            throw new ArgumentException($"The save file name \"{name}\" is not a valid file name.", nameof(settings));
        return Path.Combine(FolderOf(settings, onDisk), name);
    }

    private static string FolderOf(SaveSettings settings, bool onDisk)
    {
        if (settings.Location == SaveLocation.Preferences) return PreferencesPath;
        return settings.Directory switch
        {
            SaveDirectory.PersistentDataPath => App.PersistentDataPath,
            SaveDirectory.DataPath => DataPath,
            SaveDirectory.CustomPath => CustomFolder(settings.CustomPath, onDisk),
            _ => throw new ArgumentOutOfRangeException(nameof(settings), settings.Directory, "Unknown save directory kind."),
        };
    }

    /// <summary>
    /// The full custom folder. A relative one lies under the persistent-data folder, so the saves are found again
    /// whatever the working folder of the process.
    /// </summary>
    private static string CustomFolder(string? custom, bool onDisk)
    {
        if (string.IsNullOrWhiteSpace(custom))
            throw new ArgumentException("The custom save folder is empty: give a folder path or choose another directory kind.", nameof(custom));
        string full;
        try { full = Path.IsPathFullyQualified(custom) ? Path.GetFullPath(custom) : Path.GetFullPath(custom, App.PersistentDataPath); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException($"The custom save folder \"{custom}\" is not a valid path: {ex.Message}", nameof(custom), ex);
        }
        if (onDisk && File.Exists(full)) throw new SaveFileException(full, $"The custom save folder \"{full}\" is a file, not a folder.");
        return full;
    }
}
