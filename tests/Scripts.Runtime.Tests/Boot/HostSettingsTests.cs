/*
 * Exercises argument parsing and settings loading in this process, without starting a host.
 * HostArguments.Parse separates run options such as the frame limit from the settings,
 * HostSettings.Load combines those settings with the file in a folder and the prefixed environment
 * variables, and HostSettings.From turns a ready configuration into checked settings. The tests
 * that load from a folder create an empty one, so the only settings file there is one they wrote.
 */
using Farrowgate.Host;
using Microsoft.Extensions.Configuration;

namespace Scripts.Runtime.Tests.Boot;

public sealed class HostSettingsTests
{
    [Fact]
    public void Command_line_settings_win_over_the_settings_file_and_the_rest_keep_their_defaults()
    {
        var folder = Directory.CreateTempSubdirectory("host-settings-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, HostSettings.SettingsFile), """{ "ResourceHost": "https://cdn.example.com", "WindowWidth": 720 }""");
            // Covers the three accepted forms: a bare flag, a name followed by its value, and
            // name=value.
            var args = HostArguments.Parse(["--headless", "--ResourceHost", "http://127.0.0.1:8080", "--Editor=true", "--frames", "5"]);
            var settings = HostSettings.Load(args.Settings, folder);

            Assert.True(args.Headless);
            Assert.Equal(5, args.FrameLimit);
            Assert.Equal("http://127.0.0.1:8080", settings.ResourceHost);
            Assert.False(settings.UsesEmbeddedServer);
            Assert.True(settings.Editor);
            // The width comes from the file; the height is set nowhere, so 1168 is the default.
            Assert.Equal(720, settings.WindowWidth);
            Assert.Equal(1168, settings.WindowHeight);
            // The text form is meant for output, so the analytics id must stay out of it.
            Assert.DoesNotContain(settings.AnalyticsAppId, settings.ToString());
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void Only_prefixed_environment_variables_count_and_the_settings_line_names_the_receiver_in_use()
    {
        var folder = Directory.CreateTempSubdirectory("host-settings-").FullName;
        try
        {
            // Three names lack the prefix and must change nothing. The fourth has it in lower case
            // and must count, so the prefix is matched without regard to case.
            var environment = new Dictionary<string, string>
            {
                ["EDITOR"] = "vim",
                ["RESOURCEHOST"] = "https://elsewhere.example.com",
                ["MANIFESTPUBLICKEY"] = "not a key",
                ["farrowgate_WindowWidth"] = "720",
            };
            var embedded = HostSettings.Load([], folder, environment);
            Assert.False(embedded.Editor);
            Assert.True(embedded.UsesEmbeddedServer);
            Assert.Null(embedded.ManifestPublicKeyPem);
            Assert.Equal(720, embedded.WindowWidth);
            Assert.Contains("AnalyticsReceiverUrl=(embedded)", embedded.ToString());

            // The same dictionary is loaded again with this one key added, so any difference comes
            // from it. The trailing slash is kept in ResourceHost but must not be doubled in the
            // derived receiver URL.
            environment["FARROWGATE_RESOURCEHOST"] = "http://127.0.0.1:8080/";
            var remote = HostSettings.Load([], folder, environment);
            Assert.Equal("http://127.0.0.1:8080/", remote.ResourceHost);
            Assert.Contains("AnalyticsReceiverUrl=http://127.0.0.1:8080/analytics/events", remote.ToString());
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// An unknown option, an option without its value and a bare word must each throw, not be
    /// skipped, so that a typing mistake cannot go unnoticed.
    /// </summary>
    [Theory]
    [InlineData("--ResourceHots")]
    [InlineData("--frames")]
    [InlineData("stray")]
    public void Unknown_or_incomplete_arguments_are_refused(string argument) =>
        Assert.Throws<ArgumentException>(() => HostArguments.Parse([argument]));

    [Theory]
    [InlineData("WindowWidth", "wide")]
    [InlineData("WindowHeight", "10")]
    [InlineData("Editor", "maybe")]
    [InlineData("ResourceHost", "http://127.0.0.1:99999")]
    [InlineData("AnalyticsReceiverUrl", "http://cdn.example.com/analytics/events")]
    [InlineData("ManifestPublicKey", "-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----")]
    public void Settings_out_of_range_are_refused_with_the_key_named(string key, string value)
    {
        // Goes to From directly, so the value is checked without a file or command line: not a
        // number, too small, not a boolean, a port above 65535, plain http to a host that is not
        // loopback, and a PEM block that holds no usable key.
        var config = new ConfigurationBuilder().AddInMemoryCollection([KeyValuePair.Create<string, string?>(key, value)]).Build();
        Assert.Contains(key, Assert.Throws<ArgumentException>(() => HostSettings.From(config)).Message);
    }
}
