/*
 * Builds the sample package three times in one work folder, disturbing the copied source or the
 * stamp after the first build. The second call shows whether the disturbance forces a rebuild, and
 * the third must find nothing left to do. The verdict comes from the log and the returned
 * versions.
 */
using Farrowgate.Host;

namespace Scripts.Runtime.Tests.Boot;

/// <summary>The sample build is taken as up to date from its stamp, and rebuilt only when the content changed.</summary>
public sealed class SamplePackageTests : BootTest
{
    public enum Change { None, TouchedOnly, ContentChanged, StampWithoutListing }

    [Theory]
    [InlineData(Change.None, false)]
    [InlineData(Change.TouchedOnly, false)]
    [InlineData(Change.ContentChanged, true)]
    [InlineData(Change.StampWithoutListing, false)]
    public void A_second_start_rebuilds_only_when_the_content_changed(Change change, bool rebuilt)
    {
        var source = CopyOfSource();
        var work = Path.Combine(TempRoot, "server");
        var remote = BootScene.RemoteFolder();
        var first = SamplePackage.EnsureBuilt(work, remote, source);
        // GetFiles promises no order, so the ordinal sort makes each run disturb the same file.
        var file = Directory.GetFiles(source, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal).First();
        var stamp = Path.Combine(work, "source.stamp");
        switch (change)
        {
            case Change.TouchedOnly: File.SetLastWriteTimeUtc(file, File.GetLastWriteTimeUtc(file).AddMinutes(1)); break;
            case Change.ContentChanged: File.AppendAllText(file, " "); break;
            // As hosts before the listing wrote it: the version and the remote folder.
            case Change.StampWithoutListing: File.WriteAllLines(stamp, File.ReadAllLines(stamp)[..2]); break;
        }
        // Drops the first build's messages, so the checks below count only the second and third
        // calls.
        Logs.Clear();

        var second = SamplePackage.EnsureBuilt(work, remote, source);
        var third = SamplePackage.EnsureBuilt(work, remote, source);

        Assert.Equal(rebuilt, Logs.Texts().Any(t => t.StartsWith("Building the sample package", StringComparison.Ordinal)));
        Assert.Equal(rebuilt, second.Version != first.Version);
        Assert.Equal(second, third);
        Assert.Equal(second.Version, File.ReadAllText(Path.Combine(second.SiteRoot, remote, Root.PackageName + ".version")).Trim());
        // After a rebuild only the third call logs this line; without one, the second and third
        // both do.
        Assert.Equal(rebuilt ? 1 : 2, Logs.Texts().Count(t => t == $"Sample package {second.Version} is up to date"));
    }
}
