using Kiln.Engine;

namespace Kiln.Ui;

/// <summary>
/// Shows the sprite for the current language on the image of its node: <see cref="SpriteFolder"/>, "/",
/// <see cref="BaseName"/>, "_", the language's suffix and ".png", loaded from the package (hot mode, with
/// <see cref="PackageName"/>) or from the built-in resources by the game's localization source. When nothing
/// comes back it shows the built-in sprite "need_replace". Languages without a suffix of their own use English's.
/// </summary>
public abstract class LocalizedImageBase : Part
{
    public const string FallbackSprite = "need_replace";

    /// <summary>Suffixes of languages 0 to 13.</summary>
    public static readonly IReadOnlyList<string> LanguageSuffixes =
        ["CN", "TC", "EN", "JA", "KO", "FR", "DE", "ES", "RU", "TR", "PT", "VI", "TH", "AR"];

    private const int English = 2;

    public string SpriteFolder = "";
    public string BaseName = "";
    public bool HotMode;
    public string PackageName = "";

    protected Image? Target => GetPart<Image>();

    protected abstract int CurrentLanguage { get; }
    protected abstract void SubscribeLanguageChanges();
    protected abstract void UnsubscribeLanguageChanges();

    /// <summary>The sprite at <paramref name="path"/>, or null when there is none.</summary>
    protected abstract Sprite? FetchSprite(string path);

    protected override void Awake()
    {
        SubscribeLanguageChanges();
        Refresh(CurrentLanguage);
    }

    protected override void OnDestroy() => UnsubscribeLanguageChanges();

    protected void OnLanguageChanged(int language) => Refresh(language);

    /// <summary>The path of this image's sprite for <paramref name="language"/>; null for the negative languages.</summary>
    public string? SpritePathFor(int language)
    {
        if (language < 0) return null;
        var suffix = language < LanguageSuffixes.Count ? LanguageSuffixes[language] : LanguageSuffixes[English];
        return SpriteFolder + "/" + BaseName + "_" + suffix + ".png";
    }

    public void Refresh(int language)
    {
        if (SpritePathFor(language) is not { } path || Target is not { } image) return;
        image.Sprite = FetchSprite(path) ?? UiResources.Load<Sprite>(FallbackSprite);
    }
}
