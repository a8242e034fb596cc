using Farrowgate.Host;
using Kiln.Testing;

namespace Scripts.Runtime.Tests.Boot;

/// <summary>Editing the sample's source and undoing the edit, over three boots of the real host on one data folder.</summary>
public sealed class EditAndUndoTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("edit-undo-").FullName;

    [Fact]
    public void An_edit_of_the_sample_source_and_its_undo_boot_as_releases_2_and_3_on_one_data_folder()
    {
        // The host builds the sample from the source staged beside it, so a copy of the host has a source to edit.
        var host = Path.Combine(_folder, "host");
        CopyFolder(AppContext.BaseDirectory, host);
        var source = Path.Combine(host, "SamplePackage", "Source");
        var edited = Directory.GetFiles(source, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal).First();
        var original = File.ReadAllBytes(edited);
        var data = Path.Combine(_folder, "data");
        var cache = Path.Combine(data, "Packages", Root.PackageName);

        (string Version, string Release) Boot()
        {
            var run = HostProcess.Run(Path.Combine(host, HostChild.Dll), _folder, window: false, HostChild.Timeout,
                "--headless", "--PersistentDataPath", data);
            HostChild.AssertExit(0, run);
            return (File.ReadAllText(Path.Combine(cache, "active.version")), File.ReadAllText(Path.Combine(cache, "highest.sequence")));
        }

        var first = Boot();
        File.WriteAllBytes(edited, [.. original, (byte)' ']);
        var second = Boot();
        File.WriteAllBytes(edited, original);
        var third = Boot();

        Assert.Equal("1", first.Release);
        Assert.NotEqual(first.Version, second.Version);
        Assert.Equal("2", second.Release);
        // The undone source has the first build's version name again, built anew as the newest release.
        Assert.Equal((first.Version, "3"), third);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var folder in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, folder)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
