using Kiln.Engine;
using Kiln.Ui;

/// <summary>An image's sprite for the current language: from the package in hot mode, otherwise from the built-in resources.</summary>
public sealed class LocalizedImage : LocalizedImageBase
{
    protected override int CurrentLanguage => (int)LocalizationHelper.GetLanguage();

    protected override void SubscribeLanguageChanges() => LocalizationHelper.OnLanguageChanged += Changed;
    protected override void UnsubscribeLanguageChanges() => LocalizationHelper.OnLanguageChanged -= Changed;

    private void Changed(LocalizationHelper.LanguageType language) => OnLanguageChanged((int)language);

    protected override Sprite? FetchSprite(string path)
    {
        if (!HotMode) return LocalizationHelper.LoadSprite_AOT(path);
        // A failed package load must not break the language change for every other listener.
        try { return LocalizationHelper.LoadSprite_HOT(path, PackageName); }
        catch (Exception ex)
        {
            Log.Exception(ex);
            return null;
        }
    }
}
