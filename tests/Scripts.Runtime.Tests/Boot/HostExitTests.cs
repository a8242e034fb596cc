/*
 * Gives the host bad settings, files, folders and displays, and checks the exit code and the
 * reason it prints. The constructor lays out the bad files in a fresh folder, which is also the
 * child's working folder, so relative names and appsettings.json resolve there. Environment()
 * points the data folder below it and clears the display variables; a test changes that dictionary
 * or the folder, runs the child through HostChild and checks the result. Exit 2 stands for refused
 * settings, 1 for a boot that failed later and 4 for a window without a display.
 */
using Kiln.Testing;
using System.Security.Cryptography;

namespace Scripts.Runtime.Tests.Boot;

/// <summary>The host's refusals of a user's mistakes, as a user meets them: a child process, its exit code and its one-line reason.</summary>
public sealed class HostExitTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("host-exit-").FullName;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each one gets its own folder with these
    /// files and no case sees what another wrote.
    /// </summary>
    public HostExitTests()
    {
        // A regular file where a path needs a folder: nothing can be created below {dir}/file,
        // whoever runs the test, which is what the data folder and screenshot cases rely on.
        File.WriteAllText(Path.Combine(_folder, "file"), "a regular file");
        File.WriteAllText(Path.Combine(_folder, "notes.pem"), "a key? no");
        // 65 * 1024 is 66560 characters, written as one byte each, so the file is 1 KiB above the
        // 64 KiB limit that the refusal names.
        File.WriteAllText(Path.Combine(_folder, "big.pem"), new string('k', 65 * 1024));
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The PKCS#8 export labels its block "PRIVATE KEY", the label the expected reason quotes.
        // The file is valid PEM, so it is refused for the kind of key it holds and not for its
        // form.
        File.WriteAllText(Path.Combine(_folder, "signing.key.pem"), key.ExportPkcs8PrivateKeyPem());
    }

    /// <summary>
    /// Not created by the constructor, so a test can tell from this folder how far the host got;
    /// tests that need it beforehand create it themselves.
    /// </summary>
    private string Data => Path.Combine(_folder, "data");

    [Theory]
    [InlineData(null, null, "ResourceHost: Remote URL 'http://127.0.0.1:99999' has the port 99999, out of range", "--headless", "--ResourceHost", "http://127.0.0.1:99999")]
    [InlineData(null, null, "ManifestPublicKey: the key file '{dir}/missing.pem' does not exist.", "--headless", "--ManifestPublicKey", "missing.pem")]
    [InlineData(null, null, "ManifestPublicKey: '{dir}/notes.pem' is not a public key: it holds no PEM block", "--headless", "--ManifestPublicKey", "notes.pem")]
    [InlineData(null, null, "ManifestPublicKey: '{dir}/signing.key.pem' is not a public key: it holds a \"PRIVATE KEY\" block", "--ManifestPublicKey", "signing.key.pem")]
    [InlineData(null, null, "ManifestPublicKey: '{dir}/big.pem' is not a public key: larger than 64 KiB.", "--headless", "--ManifestPublicKey", "big.pem")]
    [InlineData(null, null, "ManifestPublicKey: '/dev/zero' is not a regular file: it is a character device.", "--headless", "--ManifestPublicKey", "/dev/zero")]
    [InlineData(null, null, "--frames needs a whole number above 0.", "--headless", "--frames", "many")]
    [InlineData(null, null, "The data folder '{dir}/file/data' cannot be created or written", "--headless", "--PersistentDataPath", "{dir}/file/data")]
    [InlineData(null, null, "The data folder '{dir}/file/data' cannot be created or written", "--PersistentDataPath", "{dir}/file/data")]
    [InlineData(null, null, "--screenshot: the folder '{dir}/file/shots' cannot be created or written", "--screenshot", "{dir}/file/shots/a.png")]
    [InlineData("""{ "ResourceHots": "https://cdn.example.com" }""", null, "{dir}/appsettings.json: 'ResourceHots' is not a setting", "--headless")]
    [InlineData("""{ "ResourceHost": { "Url": "https://cdn.example.com" } }""", null, "{dir}/appsettings.json: 'ResourceHost' must be a single value, not an object", "--headless")]
    [InlineData("""{ "WindowWidth": [540] }""", null, "'WindowWidth' must be a single value, not an array", "--headless")]
    [InlineData(null, "FARROWGATE_RESOURCEHOTS", "The environment variable FARROWGATE_RESOURCEHOTS names no setting", "--headless")]
    [InlineData(null, null, "Unknown option or setting '--ResourceHots'", "--headless", "--ResourceHots", "https://cdn.example.com")]
    public void A_mistake_in_the_settings_ends_the_host_with_exit_2_and_the_reason_before_anything_starts(
        string? settingsFile, string? variable, string reason, params string[] args)
    {
        // The file goes into the child's working folder, and the expected reasons with
        // {dir}/appsettings.json show that the host reads it from there.
        if (settingsFile is not null) File.WriteAllText(Path.Combine(_folder, "appsettings.json"), settingsFile);
        var environment = Environment();
        if (variable is not null) environment[variable] = "https://cdn.example.com";
        // {dir} stands for a folder that exists only at run time, so it is filled in here for the
        // arguments and below for the reason. An argument such as missing.pem stays relative,
        // which checks that the host reports the full path.
        var run = HostChild.Run(_folder, environment, args.Select(a => a.Replace("{dir}", _folder)).ToArray());

        HostChild.AssertExit(2, run);
        Assert.Contains(reason.Replace("{dir}", _folder), run.Output);
        // Data itself may exist by now; it is the logs folder inside it that would show a run had
        // begun.
        Assert.False(Directory.Exists(Path.Combine(Data, "logs")), "nothing may start before the settings are sound");
        // The usage line follows a mistake in the command's form only, not a bad value, file or folder.
        Assert.Equal(reason.StartsWith("Unknown option") || reason.StartsWith("--frames"), run.Output.Contains("usage: Farrowgate.Host"));
    }

    /// <summary>Settings files as editors and accidents write them; each case is the file's bytes and what the host says.</summary>
    public static TheoryData<string, byte[], string> SettingsFiles => new()
    {
        // The byte-order mark is read past: the refusal is the value's, so the file was parsed.
        { "byte-order mark", [0xEF, 0xBB, 0xBF, .. "{ \"WindowWidth\": 10 }"u8], "WindowWidth must be a whole number of pixels from 64 to 8192, not '10'." },
        { "invalid UTF-8 in a key", [.. "{ \"Edit"u8, 0xFF, .. "\": true }"u8], "{file} is not UTF-8 text." },
        { "escaped lone surrogate in a key", [.. "{ \"Edit\\ud800\": true }"u8], "{file}: a key is not valid text (it holds a lone surrogate)." },
        { "duplicated key", [.. "{ \"Editor\": false, \"editor\": true }"u8], "{file}: the setting 'editor' is given twice." },
        { "number for a boolean", [.. "{ \"Editor\": 1 }"u8], "Editor must be true or false, not '1'." },
    };

    [Theory]
    [MemberData(nameof(SettingsFiles))]
    public void A_settings_file_is_read_as_editors_write_it_and_refused_with_exit_2_naming_what_is_wrong(string what, byte[] bytes, string reason)
    {
        var file = Path.Combine(_folder, "appsettings.json");
        // Written as raw bytes because some cases hold a byte-order mark or a byte that is not
        // UTF-8, which writing a string would not keep as given.
        File.WriteAllBytes(file, bytes);
        var run = HostChild.Run(_folder, Environment(), "--headless");

        HostChild.AssertExit(2, run);
        // Assert.True is used in place of Assert.Contains so that a failure names the case as well
        // as the whole output.
        Assert.True(run.Output.Contains(reason.Replace("{file}", file)), $"{what}: expected \"{reason}\" in:\n{run.Output}");
        Assert.DoesNotContain("usage:", run.Output);
    }

    [Theory]
    [InlineData("appsettings.json", "{file} is not a regular file: it is a named pipe.")]
    [InlineData("key.pem", "ManifestPublicKey: '{file}' is not a regular file: it is a named pipe.")]
    public void A_settings_or_key_file_that_is_a_named_pipe_is_refused_with_exit_2_without_waiting_for_a_writer(string name, string reason)
    {
        var pipe = Path.Combine(_folder, name);
        using var fifo = NamedPipe.Create(pipe);
        // When no pipe could be made the test ends here and counts as passed, not as skipped.
        if (fifo is null) return;
        // A host that opened the pipe would wait for a writer until the child's time-out.
        var run = HostChild.Run(_folder, Environment(), name == "key.pem" ? ["--headless", "--ManifestPublicKey", pipe] : ["--headless"]);

        HostChild.AssertExit(2, run);
        Assert.Contains(reason.Replace("{file}", pipe), run.Output);
    }

    [Fact]
    public void A_data_folder_whose_embedded_server_folder_cannot_be_made_ends_the_host_with_exit_1_naming_it()
    {
        Directory.CreateDirectory(Data);
        // A file already has the folder's name, so creating the folder fails. The settings are
        // sound and the data folder is writable, so this is a failed boot with exit 1 and not a
        // refusal with exit 2.
        File.WriteAllText(Path.Combine(Data, "SampleServer"), "a file where the embedded server's folder goes");
        var run = HostChild.Run(_folder, Environment(), "--headless");

        HostChild.AssertExit(1, run);
        Assert.Contains("The embedded resource server did not start: ", run.Output);
        Assert.Contains(Path.Combine(Data, "SampleServer"), run.Output);
    }

    [NotRootFact]
    public void A_data_folder_without_write_access_ends_the_host_with_exit_2_naming_it()
    {
        // File.SetUnixFileMode throws on Windows, so the test must return before it gets there.
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(Data);
        // Read and execute without write: the folder can be entered and listed, but nothing can be
        // created in it. The finally block gives write access back, because deleting anything
        // inside the folder needs it and Dispose does not catch UnauthorizedAccessException.
        File.SetUnixFileMode(Data, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            var run = HostChild.Run(_folder, Environment(), "--headless");
            HostChild.AssertExit(2, run);
            Assert.Contains($"The data folder '{Data}' cannot be created or written", run.Output);
        }
        finally { File.SetUnixFileMode(Data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); }
    }

    [Theory]
    [InlineData(null, "No display: DISPLAY and WAYLAND_DISPLAY are unset")]
    [InlineData(":9999", "The display ':9999' (DISPLAY) does not answer")]
    public void A_window_run_without_a_usable_display_ends_with_exit_4_naming_the_display_and_the_headless_option(string? display, string reason)
    {
        var environment = Environment();
        // Replaces the null from Environment(). WAYLAND_DISPLAY stays null in both cases, so
        // DISPLAY alone decides which reason is printed.
        environment["DISPLAY"] = display;
        // No --headless here, so the host needs a window; the output must then offer that option
        // as the way out.
        var run = HostChild.Run(_folder, environment);

        HostChild.AssertExit(4, run);
        Assert.Contains(reason, run.Output);
        Assert.Contains("--headless", run.Output);
        // The log file exists although no window opened, so the display is checked after the log
        // is opened, and the last line must still give the outcome.
        Assert.EndsWith("Exit code 4: no usable display for the window", File.ReadAllLines(Path.Combine(Data, "logs", "host.log"))[^1]);
        Assert.False(Directory.Exists(Path.Combine(Data, "SampleServer")), "nothing is built for a window that cannot open");
    }

    [Fact]
    public void Help_lists_the_options_the_settings_and_the_exit_codes()
    {
        var run = HostChild.Run(_folder, Environment(), "--help");

        HostChild.AssertExit(0, run);
        foreach (var text in new[] { "--headless", "--frames N", "--screenshot PATH", "ResourceHost", "ManifestPublicKey", "PersistentDataPath", "FARROWGATE_",
                     "0 boot completed", "1 boot failed", "2 bad settings", "3 --headless --frames N ran out first", "4 no usable display", "5 stopped by Ctrl-C (SIGINT) or SIGTERM" })
            Assert.Contains(text, run.Output);
    }

    /// <summary>The data folder in the test's folder, and plain variables that must not count as settings.</summary>
    private Dictionary<string, string?> Environment() => new()
    {
        ["FARROWGATE_PERSISTENTDATAPATH"] = Data,
        ["DISPLAY"] = null,
        ["WAYLAND_DISPLAY"] = null,
        ["EDITOR"] = "vim",
    };

    public void Dispose()
    {
        // An IOException is swallowed so that a leftover temporary folder does not fail a test
        // that has passed.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
