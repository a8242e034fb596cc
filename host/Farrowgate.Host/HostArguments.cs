namespace Farrowgate.Host;

internal sealed record HostArguments(bool Headless, int? FrameLimit, string? ScreenshotPath, int ScreenshotFrame)
{
    public const string Usage = "usage: Farrowgate.Host [--headless] [--frames N] [--screenshot PATH] [--screenshot-frame N]";

    public static HostArguments Parse(string[] args)
    {
        var headless = false;
        int? frames = null;
        string? screenshot = null;
        var screenshotFrame = 30;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--headless": headless = true; break;
                case "--frames": frames = PositiveInt(args, ++i, "--frames"); break;
                case "--screenshot": screenshot = Value(args, ++i, "--screenshot"); break;
                case "--screenshot-frame": screenshotFrame = PositiveInt(args, ++i, "--screenshot-frame"); break;
                default: throw new ArgumentException($"Unknown option '{args[i]}'.");
            }
        }
        return new HostArguments(headless, frames, screenshot, screenshotFrame);
    }

    private static string Value(string[] args, int i, string name) =>
        i < args.Length ? args[i] : throw new ArgumentException($"{name} needs a value.");

    private static int PositiveInt(string[] args, int i, string name) =>
        int.TryParse(Value(args, i, name), out var n) && n > 0 ? n : throw new ArgumentException($"{name} needs a whole number above 0.");
}
