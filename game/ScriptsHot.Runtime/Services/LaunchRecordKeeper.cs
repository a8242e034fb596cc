using DataCenterSystem;
using Kiln.Engine;

namespace ScriptsHot;

/// <summary>Loads, counts and saves the <see cref="LaunchRecord"/> through the data service's file store.</summary>
public static class LaunchRecordKeeper
{
    public const string Key = "LaunchRecord";

    /// <summary>The record of this run once counted; none before.</summary>
    public static LaunchRecord? Current { get; private set; }

    static LaunchRecordKeeper() => Engine.OnReset(ResetStep.Game, static () => Current = null);

    /// <summary>Adds this launch to the saved record and applies the language chosen in an earlier run.</summary>
    public static async Task CountLaunch()
    {
        var data = GameServices.Data;
        if (data is null) return;
        try
        {
            var record = await data.ContainsKey_File(Key) ? await data.LoadData_File<LaunchRecord>(Key) : new LaunchRecord();
            record.LaunchCount++;
            await data.SaveOrUpdate_File(Key, record);
            Current = record;
            Log.Info("[LaunchRecord] 第 " + record.LaunchCount + " 次启动, 语言: " + (LocalizationHelper.LanguageType)record.Language);
            if (LocalizationHelper.GetLanguage() != (LocalizationHelper.LanguageType)record.Language)
                LocalizationHelper.SetLanguage(record.Language);
            Announce();
        }
        catch (Exception ex)
        {
            // A damaged save file is reported and left alone, so the player can still recover it.
            Log.Error("[LaunchRecord] 读取存档失败: " + ex.Message);
        }
    }

    /// <summary>Switches between the languages the package has banners for and saves the choice.</summary>
    public static async Task ChooseNextLanguage()
    {
        var data = GameServices.Data;
        if (data is null || Current is null) return;
        Current.Language = (int)(Current.Language == (int)LocalizationHelper.LanguageType.English
            ? LocalizationHelper.LanguageType.Chinese_Simplified
            : LocalizationHelper.LanguageType.English);
        LocalizationHelper.SetLanguage(Current.Language);
        try
        {
            await data.SaveOrUpdate_File(Key, Current);
        }
        catch (Exception ex)
        {
            Log.Error("[LaunchRecord] 保存存档失败: " + ex.Message);
        }
        Announce();
    }

    private static void Announce() =>
        GameServices.Bus?.Publish(GameEvents.RecordChanged, new GameEventData("record " + Current!.LaunchCount + "/" + (LocalizationHelper.LanguageType)Current.Language),
            ActionSystem.EventPriority.Immediate);
}
