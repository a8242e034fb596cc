/*
 * Base for the save tests: it points the data folder into the per-test temp root and builds
 * settings with the default-file cache turned off.
 */
using Kiln.Saves;
using Kiln.Testing;

namespace Kiln.Saves.Tests;

public abstract class SaveTest : EngineTest
{
    /// <summary>
    /// TempRoot is already set, because the EngineTest constructor runs first; DataPath is static,
    /// so each new test instance replaces it.
    /// </summary>
    protected SaveTest() => SaveFolders.DataPath = Path.Combine(TempRoot, "data");

    protected sealed class Record
    {
        public int Level;
        public string Name { get; set; } = "";
        public List<int> Items = [];
    }

    protected static SaveSettings Settings(SaveLocation location, SaveCompression compression = SaveCompression.None) =>
        new() { Location = location, Compression = compression, CacheDefaultFile = false };

    protected SaveSettings FileIn(string folder, SaveCompression compression = SaveCompression.Gzip) =>
        new() { Directory = SaveDirectory.CustomPath, CustomPath = folder, Compression = compression, CacheDefaultFile = false };
}
