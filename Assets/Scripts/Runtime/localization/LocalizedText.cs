/*
 * Links a label to LocalizationHelper: its language event reaches the base class as an int, and
 * text is looked up by id and language in one of two tables.
 */
using Kiln.Ui;

/// <summary>A label's localized text: from the package's table in hot mode, otherwise from the built-in one.</summary>
public sealed class LocalizedText : LocalizedTextBase
{
    public LocalizationHelper.TextLocalizationType LocalizationType = LocalizationHelper.TextLocalizationType.RuntimeUse;

    protected override int CurrentLanguage => (int)LocalizationHelper.GetLanguage();

    protected override void SubscribeLanguageChanges() => LocalizationHelper.OnLanguageChanged += Changed;
    /// <summary>
    /// Naming the same method as the subscription makes the delegates equal, which is what lets
    /// this removal find it.
    /// </summary>
    protected override void UnsubscribeLanguageChanges() => LocalizationHelper.OnLanguageChanged -= Changed;

    private void Changed(LocalizationHelper.LanguageType language) => OnLanguageChanged((int)language);

    /// <summary>
    /// The built-in look-up returns its text directly, so it is wrapped in a completed task to
    /// match the hot branch.
    /// </summary>
    protected override Task<string?> FetchText(string id, int language) =>
        HotMode ? LocalizationHelper.GetText_Hot(id, (LocalizationHelper.LanguageType)language)
            : Task.FromResult(LocalizationHelper.GetText_Aot(id, (LocalizationHelper.LanguageType)language));
}
