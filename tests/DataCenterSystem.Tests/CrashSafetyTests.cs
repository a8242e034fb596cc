using System.Diagnostics;
using System.Text.Json;
using Kiln.Saves;
using Kiln.Saves.CrashChild;
using Xunit.Abstractions;

namespace DataCenterSystem.Tests;

/// <summary>
/// Child processes save a counter through the file store again and again and are killed at random points;
/// every time the file must then load as either the last confirmed value or the one being written.
/// </summary>
public sealed class CrashSafetyTests(ITestOutputHelper output) : DataTest
{
    private const int Workers = 4;
    private const int RoundsPerWorker = 20;
    private const int MinKills = 20;
    // Past the first kills, rounds run only while this lasts; the first ones run however slow the machine is.
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(25);

    [Fact]
    public void A_save_killed_at_any_point_leaves_the_old_or_the_new_value()
    {
        var clock = Stopwatch.StartNew();
        var kills = 0;
        var caughtMidWrite = 0;
        Parallel.For(0, Workers, new ParallelOptions { MaxDegreeOfParallelism = Workers }, worker =>
        {
            var rng = new Random(1000 + worker);
            var folder = Path.Combine(TempRoot, "crash" + worker);
            var known = 0;
            for (var round = 0; round < RoundsPerWorker && (clock.Elapsed < Budget || Volatile.Read(ref kills) < MinKills); round++)
            {
                var (confirmed, onDisk) = KillOneChild(folder, known, rng);
                Assert.True(onDisk == confirmed || onDisk == confirmed + 1,
                    $"after a kill the file holds {onDisk}, but the last confirmed save was {confirmed}");
                if (onDisk == confirmed + 1) Interlocked.Increment(ref caughtMidWrite);
                Interlocked.Increment(ref kills);
                known = onDisk;
            }
            // A last child must load the value the final kill left.
            Assert.Equal(known, StartValueOfNewChild(folder));
        });
        output.WriteLine($"{kills} kills in {clock.Elapsed.TotalSeconds:F1} s; {caughtMidWrite} left the value of the save in flight");
        Assert.True(kills >= MinKills, $"only {kills} kills ran");
    }

    [Fact]
    public void Two_processes_saving_the_same_file_at_once_both_succeed_and_leave_one_whole_value()
    {
        var folder = Path.Combine(TempRoot, "race");
        const int Saves = 150;
        var filler = new SaveSettings { Directory = SaveDirectory.CustomPath, CustomPath = folder, Compression = SaveCompression.Gzip, CacheDefaultFile = false };
        // A large neighbour makes every save take long enough for the two writers to overlap.
        SaveSerializer.Save("filler", Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(96 * 1024)), filler);

        using var a = ChildProcess.Start("race", folder, "1000", Saves.ToString());
        using var b = ChildProcess.Start("race", folder, "2000", Saves.ToString());
        foreach (var child in new[] { a, b }) Assert.Equal("ready", child.StandardOutput.ReadLine());
        foreach (var child in new[] { a, b }) child.StandardInput.WriteLine("go");
        foreach (var child in new[] { a, b })
        {
            var output = child.StandardOutput.ReadToEnd();
            var errors = child.StandardError.ReadToEnd();
            child.WaitForExit();
            Assert.True(child.ExitCode == 0, $"a writer failed ({child.ExitCode}): {errors}{output}");
            Assert.Equal("done", output.Trim());
        }

        Assert.Contains(StoredValue(folder), new[] { 1000 + Saves - 1, 2000 + Saves - 1 });
        Assert.True(SaveSerializer.Load<CrashRecord>("counter", filler).IsWhole);
        Assert.Equal([SaveSettings.DefaultFileName], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    /// <summary>Starts a child, lets it save a random number of times, kills it mid-run; the last confirmed and the stored value.</summary>
    private static (int Confirmed, int OnDisk) KillOneChild(string folder, int known, Random rng)
    {
        using var child = ChildProcess.Start("crash", folder);
        var confirmed = ReadStart(child);
        Assert.Equal(known, confirmed);
        for (var n = rng.Next(1, 40); n > 0; n--) confirmed = ReadSaved(child, confirmed);
        Thread.SpinWait(rng.Next(0, 300_000));
        child.Kill(entireProcessTree: true);
        // Everything the child printed before it died is still in the pipe.
        foreach (var line in child.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries))
            confirmed = ParseSaved(line.Trim(), confirmed);
        child.WaitForExit();
        return (confirmed, StoredValue(folder));
    }

    private static int StartValueOfNewChild(string folder)
    {
        using var child = ChildProcess.Start("crash", folder);
        var start = ReadStart(child);
        child.Kill(entireProcessTree: true);
        child.WaitForExit();
        return start;
    }

    private static int ReadStart(Process child)
    {
        var line = child.StandardOutput.ReadLine() ?? throw new InvalidOperationException("child ended: " + child.StandardError.ReadToEnd());
        Assert.StartsWith("start ", line);
        return int.Parse(line["start ".Length..]);
    }

    private static int ReadSaved(Process child, int previous) =>
        ParseSaved(child.StandardOutput.ReadLine() ?? throw new InvalidOperationException("child ended early"), previous);

    private static int ParseSaved(string line, int previous)
    {
        Assert.Equal("saved " + (previous + 1), line);
        return previous + 1;
    }

    /// <summary>The counter in the file, read in this process; the whole document must be readable.</summary>
    private static int StoredValue(string folder)
    {
        var settings = new SaveSettings { Directory = SaveDirectory.CustomPath, CustomPath = Path.Combine(folder), Compression = SaveCompression.Gzip, CacheDefaultFile = false };
        Assert.True(SaveSerializer.KeyExists("filler", settings));
        if (!SaveSerializer.KeyExists("counter", settings)) return 0;
        return SaveSerializer.Load<JsonElement>("counter", settings).GetProperty("Value").GetInt32();
    }
}
