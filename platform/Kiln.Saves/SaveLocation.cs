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
