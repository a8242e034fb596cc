namespace Kiln.Saves;

/// <summary>Where a store keeps its entries.</summary>
public enum SaveLocation
{
    /// <summary>A save file in a folder chosen by <see cref="SaveSettings.Directory"/>.</summary>
    File = 0,
    /// <summary>The app's key-value preferences (one file per name in the app's preferences folder).</summary>
    Preferences = 1,
    /// <summary>Process memory: gone when the process ends.</summary>
    Memory = 2,
}

/// <summary>The folder of a save file. The values match the data service's directory kinds.</summary>
public enum SaveDirectory
{
    PersistentDataPath = 0,
    DataPath = 1,
    CustomPath = 2,
}

public enum SaveCompression
{
    None = 0,
    Gzip = 1,
}

/// <summary>The settings with which every serializer operation is called; one record per store.</summary>
public sealed class SaveSettings
{
    public const string DefaultFileName = "save.dat";

    public SaveLocation Location { get; set; } = SaveLocation.File;
    public SaveDirectory Directory { get; set; } = SaveDirectory.PersistentDataPath;

    /// <summary>The folder used when <see cref="Directory"/> is <see cref="SaveDirectory.CustomPath"/>.</summary>
    public string CustomPath { get; set; } = "";

    /// <summary>File name of the entries inside their folder (or the name of the memory or preferences set).</summary>
    public string FileName { get; set; } = DefaultFileName;

    public SaveCompression Compression { get; set; } = SaveCompression.None;

    /// <summary>
    /// Keeps the default file's contents in memory after the first read, so later reads skip the disk.
    /// Writes still go to disk first. Only the default file of the file location is cached.
    /// </summary>
    public bool CacheDefaultFile { get; set; } = true;

    public SaveSettings Clone() => (SaveSettings)MemberwiseClone();
}
