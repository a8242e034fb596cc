/*
 * Boots the host as a child process under harder conditions, such as an unreachable server, a
 * damaged save, a full disk or two hosts on one data folder, and checks the closing line and the
 * log. Several tests boot twice on one data folder: the first run must succeed because it creates
 * the save or the package cache that the test then damages. The last test starts no process and
 * drives HostLog directly, to check how many files it keeps and how large one grows. Each test
 * works below its own temporary folder, which Dispose removes.
 */
using System.Security.Cryptography;
using Farrowgate.Host;
using Kiln.Engine;
using Kiln.Testing;

namespace Scripts.Runtime.Tests.Boot;

/// <summary>Whole runs of the host as child processes: what the log says about a failed boot, and hosts side by side.</summary>
public sealed class HostRunTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("host-run-").FullName;

    [Fact]
    public void A_failed_update_is_named_in_the_summary_and_the_log_file_says_where_it_is_and_how_the_run_ended()
    {
        var data = Path.Combine(_folder, "data");
        // Held until the end of the test, so that the connection is refused for the whole run; the
        // closing line must name that refusal as the first error.
        using var unreachable = new UnreachablePort();
        var host = unreachable.BaseUrl;
        var keyFile = Path.Combine(_folder, "manifest-public-key.pem");
        using (var key = ECDsa.Create(ECCurve.NamedCurves.nistP256)) File.WriteAllText(keyFile, key.ExportSubjectPublicKeyInfoPem());

        var run = HostChild.Run(_folder, new Dictionary<string, string?> { ["EDITOR"] = "vim" },
            "--headless", "--PersistentDataPath", data, "--ResourceHost", host, "--ManifestPublicKey", keyFile);

        HostChild.AssertExit(1, run);
        Assert.Contains("Headless boot failed: the update failed: UpdateVersionNode失败, 停止更新", run.Output);
        var log = File.ReadAllLines(Path.Combine(data, "logs", "host.log"));
        Assert.EndsWith($"INFO  Data folder: {data}; log file: {Path.Combine(data, "logs", "host.log")}", log[0]);
        // Editor=False although the child's environment has EDITOR=vim: a variable without the
        // host's prefix must not be taken for the setting of the same name.
        Assert.Contains(log, l => l.EndsWith($"Settings: ResourceHost={host} AnalyticsReceiverUrl={host}/analytics/events Editor=False Window=540x1168"));
        // The step that failed, and the first error before it: its cause.
        Assert.Matches(@"Exit code 1: Headless boot failed: the update failed: UpdateVersionNode失败, 停止更新 \(first error: .*Connection refused.*\)$", log[^1]);
    }

    [Fact]
    public void A_damaged_save_read_by_the_game_code_is_counted_in_the_closing_line_and_the_headless_boot_still_completes()
    {
        var data = Path.Combine(_folder, "data");
        // A healthy first boot, needed because it writes the save.dat that is cut in half below.
        HostChild.AssertExit(0, HostChild.Run(_folder, null, "--headless", "--PersistentDataPath", data));
        var save = Path.Combine(data, "save.dat");
        var bytes = File.ReadAllBytes(save);
        File.WriteAllBytes(save, bytes[..(bytes.Length / 2)]);

        var run = HostChild.Run(_folder, null, "--headless", "--PersistentDataPath", data);

        HostChild.AssertExit(0, run);
        Assert.Contains("[GameEntry] 游戏代码已启动", run.Output);
        // The pattern asks for exactly one error and at least 20 characters of cause after it, so
        // a bare heading without the reason would fail. The exit code stays 0 because the error
        // came after the game code had started.
        Assert.Matches(@"Exit code 0: Headless boot completed; 1 error logged after the game code started: \[LaunchRecord\] 读取存档失败: .{20,}\n$", run.Output);
    }

    [SkippableFact]
    public void A_download_into_a_nearly_full_data_folder_fails_the_boot_with_exit_1_and_a_full_one_is_refused_with_exit_2_naming_the_cause_without_a_stack_trace()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && Environment.IsPrivilegedProcess, "mounting a small file system for the data folder needs root on Linux");
        var data = Path.Combine(_folder, "small");
        Directory.CreateDirectory(data);
        // Four megabytes hold the sample's data and are quickly filled. The mount lies inside
        // _folder, so the finally block must detach it before Dispose deletes that folder; -l
        // detaches it even while something still uses it.
        var (mounted, why) = Command("mount", "-t", "tmpfs", "-o", "size=4m", "tmpfs", data);
        Skip.IfNot(mounted, "a small file system cannot be mounted here: " + why);
        try
        {
            // This boot fills the package cache, so the later run has just the deleted bundle to
            // fetch.
            HostChild.AssertExit(0, HostChild.Run(_folder, null, "--headless", "--PersistentDataPath", data));
            // The largest bundle gone from the cache and about 8 KB left: its download meets a full disk.
            File.Delete(Directory.GetFiles(Path.Combine(data, "Packages"), "*.bundle", SearchOption.AllDirectories).MaxBy(f => new FileInfo(f).Length)!);
            using (var filler = new FileStream(Path.Combine(data, "filler"), FileMode.Create))
            {
                // Measured after the bundle is deleted, so the space it gave back is filled too.
                // With 1,000,000 bytes free, left starts at 991,808: fifteen blocks of 65,536
                // bytes and a last one of 8,768 leave 8,192 bytes.
                var free = new DriveInfo(data).AvailableFreeSpace;
                var block = new byte[64 * 1024];
                for (var left = free - 8 * 1024; left > 0; left -= block.Length) filler.Write(block, 0, (int)Math.Min(block.Length, left));
            }

            var run = HostChild.Run(_folder, null, "--headless", "--PersistentDataPath", data);

            HostChild.AssertExit(1, run);
            // The closing line names the cause, not only the step of the update that failed.
            Assert.Matches(@"Exit code 1: Headless boot failed: the update failed: .*No space left on device.*\n$", run.Output);

            // Not a byte left: the data folder is refused before anything starts, with the reason and no usage line.
            using (var rest = new FileStream(Path.Combine(data, "filler2"), FileMode.Create, FileAccess.Write, FileShare.None, 1))
                try { while (true) rest.Write(new byte[4096]); }
                catch (IOException) { }
            // The loop above wrote until the disk gave an IOException, and its buffer size of 1
            // turns buffering off so that each write meets the disk at once. Even the data folder
            // check now fails, hence exit 2 where the nearly full disk gave exit 1.
            var full = HostChild.Run(_folder, null, "--headless", "--PersistentDataPath", data);
            HostChild.AssertExit(2, full);
            Assert.Contains($"The data folder '{data}' cannot be created or written: No space left on device", full.Output);
            Assert.DoesNotContain("usage:", full.Output);
        }
        finally { Command("umount", "-l", data); }
    }

    /// <summary>
    /// Returns true only for a command that ended with exit code 0, along with its trimmed error
    /// text. A program that cannot be started at all throws from Process.Start instead.
    /// </summary>
    private static (bool Ok, string Output) Command(string program, params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo(program) { RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = System.Diagnostics.Process.Start(start)!;
        // Reading starts before the wait, because a child that fills the error pipe while nobody
        // reads it would block and never exit.
        var errors = process.StandardError.ReadToEndAsync();
        // A command still running past the bound is ended, so its error stream closes and the read below returns.
        if (!process.WaitForExit(Waits.HangBound)) process.Kill(entireProcessTree: true);
        // HasExited is asked first because ExitCode throws while the process still runs, which is
        // possible just after Kill.
        return (process.HasExited && process.ExitCode == 0, errors.Result.Trim());
    }

    [Fact]
    public void Two_hosts_started_at_once_on_one_fresh_data_folder_both_boot()
    {
        // Plain variables that many machines set, or that name settings without the prefix, change nothing.
        var environment = new Dictionary<string, string?>
        {
            ["EDITOR"] = "vim",
            ["RESOURCEHOST"] = "http://127.0.0.1:1",
            ["MANIFESTPUBLICKEY"] = "not a key",
        };
        // Each round has a new data folder, so both hosts meet an empty one and have to create its
        // content at the same time; the second round is another chance for a clash to show.
        for (var round = 0; round < 2; round++)
        {
            var data = Path.Combine(_folder, $"data{round}");
            using var first = HostProcess.StartBuilt(HostChild.Dll, _folder, window: false, environment, "--headless", "--PersistentDataPath", data);
            using var second = HostProcess.StartBuilt(HostChild.Dll, _folder, window: false, environment, "--headless", "--PersistentDataPath", data);
            // Both waits finish while the array is built, before the first check, so both hosts
            // have been waited for when an assertion can fail.
            foreach (var run in new[] { first.WaitForExit(HostChild.Timeout), second.WaitForExit(HostChild.Timeout) })
            {
                HostChild.AssertExit(0, run);
                Assert.Contains("[GameEntry] 游戏代码已启动", run.Output);
            }
        }
    }

    [Fact]
    public void The_log_folder_keeps_the_last_runs_and_a_run_writes_a_bounded_file_that_ends_with_its_outcome()
    {
        var logs = HostLog.FolderOf(_folder);
        // Two runs more than are kept, so that the two oldest must go. Each log is disposed at the
        // end of its turn, before the next one is opened.
        for (var run = 1; run <= HostLog.KeptRuns + 2; run++)
        {
            using var log = HostLog.Open(_folder);
            log.Write(new LogEntry(LogLevel.Info, "run " + run, 0));
        }
        Assert.Equal(HostLog.KeptRuns, Directory.GetFiles(logs).Length);
        // Age 0 is the newest file and must hold run KeptRuns + 2; the highest age, KeptRuns - 1,
        // must hold run 3. Single() also checks that each file has the one line of its own run.
        for (var age = 0; age < HostLog.KeptRuns; age++)
            Assert.EndsWith("run " + (HostLog.KeptRuns + 2 - age), File.ReadAllLines(HostLog.RunFile(logs, age)).Single());

        using (var log = HostLog.Open(_folder))
        {
            var line = new string('x', 1000);
            // One hundred lines of 1000 characters beyond the limit, so it is passed by more than
            // 99,000 bytes even after the division rounds down.
            for (var i = 0; i < HostLog.MaxBytes / 1000 + 100; i++) log.Write(new LogEntry(LogLevel.Info, line, i));
            // Must come before the closing line: the file is already at its limit, and the checks
            // below expect that line to be written all the same.
            log.EndOfRun();
            log.Write(new LogEntry(LogLevel.Info, "Exit code 0: done", 0));
        }
        var file = HostLog.RunFile(logs, 0);
        // The lower bound shows that the file was nearly filled before it was cut off; the 200
        // bytes above the limit leave room for the notice and the closing line.
        Assert.InRange(new FileInfo(file).Length, HostLog.MaxBytes * 9 / 10, HostLog.MaxBytes + 200);
        var lines = File.ReadAllLines(file);
        Assert.Contains("the rest of this run goes to standard output only", lines[^2]);
        Assert.EndsWith("Exit code 0: done", lines[^1]);
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
