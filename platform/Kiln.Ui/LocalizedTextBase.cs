using Kiln.Engine;
using Kiln.Tasks;

namespace Kiln.Ui;

/// <summary>
/// Shows the text of <see cref="LocalizationId"/> in the current language on the label of its node, and again on
/// every language change. The game's localization source supplies the language and texts; a source reads the
/// package's table when <see cref="HotMode"/> is set and the built-in one otherwise. Language numbers follow the
/// source: 0 and above pick a translation, <see cref="ShowKey"/> shows the id, <see cref="NoWord"/> shows nothing
/// and any other negative number leaves the label as it is.
/// </summary>
public abstract class LocalizedTextBase : Part
{
    public const int ShowKey = -3;
    public const int NoWord = -2;

    public string LocalizationId = "";
    public bool HotMode;

    private int _request;

    protected TextLabel? Label => GetPart<TextLabel>();

    /// <summary>The language the source currently gives.</summary>
    protected abstract int CurrentLanguage { get; }

    protected abstract void SubscribeLanguageChanges();
    protected abstract void UnsubscribeLanguageChanges();

    /// <summary>The text of <paramref name="id"/> in <paramref name="language"/>, or null when there is none.</summary>
    protected abstract Task<string?> FetchText(string id, int language);

    protected override void Awake()
    {
        SubscribeLanguageChanges();
        Refresh(CurrentLanguage).Forget();
    }

    protected override void OnDestroy() => UnsubscribeLanguageChanges();

    /// <summary>Call from the source's language event.</summary>
    protected void OnLanguageChanged(int language) => Refresh(language).Forget();

    /// <summary>Shows the text for <paramref name="language"/>; when changes overlap, the latest one wins.</summary>
    public async Task Refresh(int language)
    {
        var request = ++_request;
        string? text;
        if (language == ShowKey) text = LocalizationId;
        else if (language == NoWord) text = "";
        else if (language < 0) return;
        else text = await FetchText(LocalizationId, language);
        if (request != _request || !IsAlive(this) || text is null) return;
        if (Label is { } label) label.Text = text;
    }
}
