using System.Collections;
using Kiln.Engine;
using Kiln.Packages;
using Kiln.ResourceServer.Analytics;
using Microsoft.Extensions.Configuration;

namespace Farrowgate.Host;

/// <summary>
/// The host's settings by the .NET configuration conventions: an optional "appsettings.json" (beside the host, then
/// in the working folder), environment variables prefixed "FARROWGATE_", then the command line; later sources win.
/// Unprefixed variables never count: common ones such as EDITOR would otherwise change the host.
/// </summary>
public sealed record HostSettings
{
    public const string EnvironmentPrefix = "FARROWGATE_";
    public const string SettingsFile = SettingsJson.FileName;

    /// <summary>A development app id for local runs; real builds set their own.</summary>
    public const string LocalAnalyticsAppId = "5e7f0c2a9b1d4e6f8a3c5b7d9e1f2a4c";

    public static readonly string[] Keys =
        ["ResourceHost", "AnalyticsAppId", "AnalyticsReceiverUrl", "ManifestPublicKey", "PersistentDataPath", "Editor", "WindowWidth", "WindowHeight"];

    /// <summary>Base address of the resource host; null uses the embedded server with the sample build.</summary>
    public string? ResourceHost { get; init; }
    public string AnalyticsAppId { get; init; } = LocalAnalyticsAppId;
    /// <summary>Null: the resource host's receiver (the embedded server's when it runs).</summary>
    public string? AnalyticsReceiverUrl { get; init; }
    /// <summary>
    /// The checked public key of the "ManifestPublicKey" setting (PEM text, or a path to a PEM file), as PEM text;
    /// null: the sample build's own key.
    /// </summary>
    public string? ManifestPublicKeyPem { get; init; }
    public string? PersistentDataPath { get; init; }
    public bool Editor { get; init; }
    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 1168;

    public bool UsesEmbeddedServer => string.IsNullOrWhiteSpace(ResourceHost);

    /// <summary>Reads the sources; <paramref name="environment"/> defaults to the process's variables.</summary>
    public static HostSettings Load(string[] settingArgs, string? workingFolder = null, IDictionary? environment = null)
    {
        var builder = new ConfigurationBuilder();
        foreach (var folder in new[] { AppContext.BaseDirectory, workingFolder ?? Environment.CurrentDirectory })
        {
            // Read once, here, with its bounds: the file is never opened a second time by the configuration.
            builder.AddInMemoryCollection(SettingsJson.Read(Path.GetFullPath(Path.Combine(folder, SettingsFile)), Keys));
        }
        return From(builder
            .AddInMemoryCollection(Prefixed(environment ?? Environment.GetEnvironmentVariables()))
            .AddCommandLine(settingArgs)
            .Build());
    }

    public static HostSettings From(IConfiguration config)
    {
        var defaults = new HostSettings();
        const string publicKeySetting = "ManifestPublicKey";
        var publicKey = Text(config, publicKeySetting);
        return new HostSettings
        {
            ResourceHost = Url(config, nameof(ResourceHost)),
            AnalyticsAppId = Text(config, nameof(AnalyticsAppId)) ?? defaults.AnalyticsAppId,
            AnalyticsReceiverUrl = Url(config, nameof(AnalyticsReceiverUrl)),
            ManifestPublicKeyPem = publicKey is null ? null : ManifestKeySetting.Resolve(publicKeySetting, publicKey),
            PersistentDataPath = Text(config, nameof(PersistentDataPath)),
            Editor = Flag(config, nameof(Editor)),
            WindowWidth = Size(config, nameof(WindowWidth), defaults.WindowWidth),
            WindowHeight = Size(config, nameof(WindowHeight), defaults.WindowHeight),
        };
    }

    /// <summary>The FARROWGATE_ variables as setting keys; one that names no setting is refused, as on the command line.</summary>
    private static Dictionary<string, string?> Prefixed(IDictionary environment)
    {
        var settings = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (DictionaryEntry variable in environment)
        {
            var name = variable.Key.ToString() ?? "";
            if (!name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase)) continue;
            var key = name[EnvironmentPrefix.Length..];
            if (!Keys.Contains(key, StringComparer.OrdinalIgnoreCase))
                throw new ArgumentException($"The environment variable {name} names no setting (settings: {string.Join(", ", Keys)}).");
            settings[key] = variable.Value?.ToString();
        }
        return settings;
    }

    private static string? Text(IConfiguration config, string key) =>
        config[key] is { } value && !string.IsNullOrWhiteSpace(value) ? value.Trim() : null;

    private static string? Url(IConfiguration config, string key)
    {
        var url = Text(config, key);
        if (url is not null && RemoteUrls.Check(url) is { } refusal) throw new ArgumentException($"{key}: {LogText.Redact(refusal)}");
        return url;
    }

    private static bool Flag(IConfiguration config, string key) =>
        Text(config, key) switch
        {
            null => false,
            var v when bool.TryParse(v, out var b) => b,
            var v => throw new ArgumentException($"{key} must be true or false, not '{LogText.Escape(v, 64)}'."),
        };

    private static int Size(IConfiguration config, string key, int fallback) =>
        Text(config, key) switch
        {
            null => fallback,
            var v when int.TryParse(v, out var n) && n is >= 64 and <= 8192 => n,
            var v => throw new ArgumentException($"{key} must be a whole number of pixels from 64 to 8192, not '{LogText.Escape(v, 64)}'."),
        };

    /// <summary>Where analytics events go: the receiver URL, else the resource host's receiver.</summary>
    public string AnalyticsReceiverText =>
        AnalyticsReceiverUrl ?? (UsesEmbeddedServer ? "(embedded)" : ResourceHost!.TrimEnd('/') + AnalyticsReceiver.DefaultRoute);

    // The app id is a secret of the analytics project: it must not show up when the settings are printed.
    public override string ToString() =>
        $"ResourceHost={LogText.Redact(ResourceHost ?? "(embedded)")} AnalyticsReceiverUrl={LogText.Redact(AnalyticsReceiverText)} " +
        $"Editor={Editor} Window={WindowWidth}x{WindowHeight}";
}
