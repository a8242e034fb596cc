/*
 * Directs the inherited save operations to a gzip-compressed file by filling in the shared
 * settings before the base Awake runs.
 */
using Kiln.Saves;

namespace DataCenterSystem.EasySave3;

/// <summary>The compressed save file.</summary>
public class FileSave_Com : BaseSave_Com
{
    protected override void Awake()
    {
        es3Settings.Location = SaveLocation.File;
        es3Settings.Compression = SaveCompression.Gzip;
        base.Awake();
    }
}
