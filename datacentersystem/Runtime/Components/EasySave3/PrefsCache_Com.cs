/*
 * Directs the inherited save operations to the preferences store, without choosing a compression.
 */
using Kiln.Saves;

namespace DataCenterSystem.EasySave3;

/// <summary>The key-value preferences.</summary>
public class PrefsCache_Com : BaseSave_Com
{
    protected override void Awake()
    {
        es3Settings.Location = SaveLocation.Preferences;
        base.Awake();
    }
}
