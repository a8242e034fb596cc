namespace Farrowgate.Host;

/// <summary>
/// The host's own switches. Everything else on the command line is a setting in the configuration's form
/// ("--ResourceHost http://127.0.0.1:8080" or "--ResourceHost=...").
/// </summary>
public sealed record HostArguments(bool Headless, int? FrameLimit, string? ScreenshotPath, int ScreenshotFrame, string[] Settings)
{
    public const string Usage =
        "usage: Farrowgate.Host [--headless] [--frames N] [--screenshot PATH] [--screenshot-frame N] [--<Setting> <value> ...]\n" +
        "settings: ResourceHost, AnalyticsAppId, AnalyticsReceiverUrl, ManifestPublicKey, PersistentDataPath, Editor, WindowWidth, WindowHeight";

    public static readonly string[] SettingKeys =
        ["ResourceHost", "AnalyticsAppId", "AnalyticsReceiverUrl", "ManifestPublicKey", "PersistentDataPath", "Editor", "WindowWidth", "WindowHeight"];

    public static HostArguments Parse(string[] args)
    {
        var headless = false;
        int? frames = null;
        string? screenshot = null;
        var screenshotFrame = 30;
        var settings = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--headless": headless = true; break;
                case "--frames": frames = PositiveInt(args, ++i, "--frames"); break;
                case "--screenshot": screenshot = Value(args, ++i, "--screenshot"); break;
                case "--screenshot-frame": screenshotFrame = PositiveInt(args, ++i, "--screenshot-frame"); break;
                case var a when a.StartsWith("--", StringComparison.Ordinal) && a.Length > 2:
                    var key = a[2..].Split('=')[0];
                    if (!SettingKeys.Contains(key, StringComparer.OrdinalIgnoreCase)) throw new ArgumentException($"Unknown option or setting '{a}'.");
                    settings.Add(a);
                    if (!a.Contains('=')) settings.Add(Value(args, ++i, a));
                    break;
                default: throw new ArgumentException($"Unknown option '{args[i]}'.");
            }
        }
        return new HostArguments(headless, frames, screenshot, screenshotFrame, settings.ToArray());
    }

    private static string Value(string[] args, int i, string name) =>
        i < args.Length ? args[i] : throw new ArgumentException($"{name} needs a value.");

    private static int PositiveInt(string[] args, int i, string name) =>
        int.TryParse(Value(args, i, name), out var n) && n > 0 ? n : throw new ArgumentException($"{name} needs a whole number above 0.");
}
