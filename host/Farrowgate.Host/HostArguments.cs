/*
 * Turns the command line into one record of the host's switches plus the settings, which are
 * passed on as raw tokens. Parse walks the arguments once, and its index is shared with Value and
 * PositiveInt, which read the argument after an option. A setting is checked here by name only;
 * its value goes through unexamined. Input that does not fit ends in an ArgumentException, so no
 * partly filled record is returned.
 */
namespace Farrowgate.Host;

/// <summary>
/// The host's own switches. Everything else on the command line is a setting in the configuration's form
/// ("--ResourceHost http://127.0.0.1:8080" or "--ResourceHost=...").
/// </summary>
public sealed record HostArguments(bool Headless, int? FrameLimit, string? ScreenshotPath, int ScreenshotFrame, string[] Settings, bool Help = false)
{
    public const string Usage =
        "usage: Farrowgate.Host [--headless] [--frames N] [--screenshot PATH] [--screenshot-frame N] [--<Setting> <value> ...]";

    /// <summary>
    /// Being a constant, this needs HostExit.Summary to stay a constant too.
    /// </summary>
    public const string HelpText =
        Usage + "\n\n" +
        "options:\n" +
        "  --headless            boot without a window until the scenes are open; the log goes to standard output\n" +
        "  --frames N            stop after N frames (headless: exit 3 when the boot has not ended by then)\n" +
        "  --screenshot PATH     save a PNG of the window after --screenshot-frame N frames (default 30)\n" +
        "  --help, -h            print this and exit\n\n" +
        "settings (--Key value, FARROWGATE_Key in the environment, or appsettings.json; later wins):\n" +
        "  ResourceHost          resource host base URL (HTTPS, or HTTP to this machine); default: the embedded server\n" +
        "  AnalyticsAppId        analytics app id; default: a development id\n" +
        "  AnalyticsReceiverUrl  analytics receiver; default: the resource host's /analytics/events\n" +
        "  ManifestPublicKey     ECDSA P-256 public key, PEM text or a PEM file; default: the sample build's key\n" +
        "  PersistentDataPath    data folder (saves, cache, logs/host.log); default: ~/.local/share/Farrowgate\n" +
        "  Editor                true or false (default)\n" +
        "  WindowWidth, WindowHeight  window size in pixels, 64 to 8192; default 540 x 1168\n\n" +
        HostExit.Summary;

    public static IReadOnlyList<string> SettingKeys => HostSettings.Keys;

    public static HostArguments Parse(string[] args)
    {
        var headless = false;
        var help = false;
        // Stays null without --frames, so the caller can tell an absent limit from a given one.
        int? frames = null;
        string? screenshot = null;
        var screenshotFrame = 30;
        var settings = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // Parsing goes on after this, so "--help --frames 0" still throws.
                case "--help" or "-h": help = true; break;
                case "--headless": headless = true; break;
                // The increment comes before the call: it points at the value, and the loop's own
                // step then moves past it. A repeated option keeps its last value.
                case "--frames": frames = PositiveInt(args, ++i, "--frames"); break;
                case "--screenshot": screenshot = Value(args, ++i, "--screenshot"); break;
                case "--screenshot-frame": screenshotFrame = PositiveInt(args, ++i, "--screenshot-frame"); break;
                case var a when a.StartsWith("--", StringComparison.Ordinal) && a.Length > 2:
                    // "--Editor=true" and "--Editor" both give "Editor"; further equals signs stay
                    // in the value, as the whole argument is stored.
                    var key = a[2..].Split('=')[0];
                    if (!SettingKeys.Contains(key, StringComparer.OrdinalIgnoreCase)) throw new ArgumentException($"Unknown option or setting '{Kiln.Engine.LogText.Escape(a, 64)}'.");
                    settings.Add(a);
                    // The next argument is taken whatever it looks like: "--Editor --headless"
                    // stores "--headless" as the value and leaves headless false.
                    if (!a.Contains('=')) settings.Add(Value(args, ++i, a));
                    break;
                default: throw new ArgumentException($"Unknown option '{Kiln.Engine.LogText.Escape(args[i], 64)}'.");
            }
        }
        return new HostArguments(headless, frames, screenshot, screenshotFrame, settings.ToArray(), help);
    }

    private static string Value(string[] args, int i, string name) =>
        i < args.Length ? args[i] : throw new ArgumentException($"{name} needs a value.");

    /// <summary>
    /// "0", "-5", "abc" and "2147483648", one past the int range, are all refused; a missing
    /// argument throws from Value first.
    /// </summary>
    private static int PositiveInt(string[] args, int i, string name) =>
        int.TryParse(Value(args, i, name), out var n) && n > 0 ? n : throw new ArgumentException($"{name} needs a whole number above 0.");
}
