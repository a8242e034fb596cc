namespace Kiln.Saves;

/// <summary>The folder of a save file. The values match the data service's directory kinds.</summary>
public enum SaveDirectory
{
    PersistentDataPath = 0,
    DataPath = 1,
    CustomPath = 2,
}
