using Kiln.Engine;

// The package side, until the asset service is there: nothing to read yet.
public static partial class LocalizationHelper
{
    private static void ResetHotSide() { }

    public static Task<string?> GetText_Hot(string key, LanguageType language) => Task.FromResult<string?>(null);

    public static Sprite? LoadSprite_HOT(string spritePath, string packageName) => null;
}
