using Microsoft.Extensions.Configuration;

namespace Farrowgate.Host;

/// <summary>
/// The host's settings by the .NET configuration conventions: an optional "appsettings.json" (beside the host, then
/// in the working folder), environment variables (plain, then prefixed "FARROWGATE_"), then the command line;
/// later sources win.
/// </summary>
public sealed record HostSettings
{
    public const string EnvironmentPrefix = "FARROWGATE_";
    public const string SettingsFile = "appsettings.json";

    /// <summary>A development app id for local runs; real builds set their own.</summary>
    public const string LocalAnalyticsAppId = "5e7f0c2a9b1d4e6f8a3c5b7d9e1f2a4c";

    /// <summary>Base address of the resource host; null uses the embedded server with the sample build.</summary>
    public string? ResourceHost { get; init; }
    public string AnalyticsAppId { get; init; } = LocalAnalyticsAppId;
    /// <summary>Null: the embedded server's receiver when it runs.</summary>
    public string? AnalyticsReceiverUrl { get; init; }
    /// <summary>PEM text, or a path to a PEM file; null: the sample build's own key.</summary>
    public string? ManifestPublicKey { get; init; }
    public string? PersistentDataPath { get; init; }
    public bool Editor { get; init; }
    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 1168;

    public bool UsesEmbeddedServer => string.IsNullOrWhiteSpace(ResourceHost);

    public static HostSettings Load(string[] settingArgs, string? workingFolder = null)
    {
        var config = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, SettingsFile), optional: true)
            .AddJsonFile(Path.Combine(workingFolder ?? Environment.CurrentDirectory, SettingsFile), optional: true)
            .AddEnvironmentVariables()
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddCommandLine(settingArgs)
            .Build();
        return From(config);
    }

    public static HostSettings From(IConfiguration config)
    {
        var defaults = new HostSettings();
        return new HostSettings
        {
            ResourceHost = Text(config, nameof(ResourceHost)),
            AnalyticsAppId = Text(config, nameof(AnalyticsAppId)) ?? defaults.AnalyticsAppId,
            AnalyticsReceiverUrl = Text(config, nameof(AnalyticsReceiverUrl)),
            ManifestPublicKey = Text(config, nameof(ManifestPublicKey)),
            PersistentDataPath = Text(config, nameof(PersistentDataPath)),
            Editor = Flag(config, nameof(Editor)),
            WindowWidth = Size(config, nameof(WindowWidth), defaults.WindowWidth),
            WindowHeight = Size(config, nameof(WindowHeight), defaults.WindowHeight),
        };
    }

    private static string? Text(IConfiguration config, string key) =>
        config[key] is { } value && !string.IsNullOrWhiteSpace(value) ? value.Trim() : null;

    private static bool Flag(IConfiguration config, string key) =>
        Text(config, key) switch
        {
            null => false,
            var v when bool.TryParse(v, out var b) => b,
            "1" => true,
            "0" => false,
            var v => throw new ArgumentException($"{key} must be true or false, not '{v}'."),
        };

    private static int Size(IConfiguration config, string key, int fallback) =>
        Text(config, key) switch
        {
            null => fallback,
            var v when int.TryParse(v, out var n) && n is >= 64 and <= 8192 => n,
            var v => throw new ArgumentException($"{key} must be a whole number of pixels from 64 to 8192, not '{v}'."),
        };

    /// <summary>The public key as PEM text: the value itself when it is PEM, else the file it names.</summary>
    public string? ManifestPublicKeyPem() =>
        ManifestPublicKey switch
        {
            null => null,
            var v when v.Contains("-----BEGIN", StringComparison.Ordinal) => v,
            var path => File.ReadAllText(path),
        };

    // The app id is a secret of the analytics project: it must not show up when the settings are printed.
    public override string ToString() =>
        $"ResourceHost={ResourceHost ?? "(embedded)"} AnalyticsReceiverUrl={AnalyticsReceiverUrl ?? "(embedded)"} Editor={Editor} Window={WindowWidth}x{WindowHeight}";
}
