namespace Kiln.Saves;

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
