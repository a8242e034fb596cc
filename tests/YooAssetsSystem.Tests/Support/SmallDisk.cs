using System.Diagnostics;

namespace YooAssetsSystem.Tests.Support;

/// <summary>
/// A small tmpfs mounted for one test, so a data folder can run out of space for real. Mounting needs root (the
/// tests and CI run as root); where it cannot be had, the tests that need it are skipped with the reason.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private static readonly Lazy<string?> Probe = new(ProbeMount);

    private SmallDisk(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>Null where a tmpfs can be mounted; otherwise why not.</summary>
    public static string? SkipReason => Probe.Value;

    public static SmallDisk Mount(string folder, int kib)
    {
        Directory.CreateDirectory(folder);
        if (Run("mount", "-t", "tmpfs", "-o", $"size={kib}k", "tmpfs", folder) is { } error) throw new InvalidOperationException(error);
        return new SmallDisk(folder);
    }

    /// <summary>Takes every byte that is left, so the next write that needs a new block fails.</summary>
    public void Fill()
    {
        using var filler = new FileStream(Path.Combine(Folder, "filler"), FileMode.Append, FileAccess.Write, FileShare.None, 1);
        var block = new byte[4096];
        try
        {
            for (var i = 0; i < 1 << 20; i++) filler.Write(block);
        }
        catch (IOException) { }
        try { filler.Flush(); } catch (IOException) { }
    }

    public void Dispose()
    {
        Run("umount", "-l", Folder);
        try { Directory.Delete(Folder); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static string? ProbeMount()
    {
        if (!OperatingSystem.IsLinux()) return "a tmpfs can only be mounted on Linux";
        var folder = Directory.CreateTempSubdirectory("kiln-smalldisk-probe-").FullName;
        try
        {
            if (Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", folder) is { } error) return "cannot mount a tmpfs here: " + error;
            Run("umount", folder);
            return null;
        }
        finally
        {
            try { Directory.Delete(folder); } catch (IOException) { }
        }
    }

    /// <summary>Runs a command to its end within 20 s; null when it succeeded, else what it said.</summary>
    private static string? Run(string command, params string[] args)
    {
        var info = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(info)!;
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(20_000)) { process.Kill(true); return command + " did not end"; }
            return process.ExitCode == 0 ? null : $"{command} exited {process.ExitCode}: {errors.Result.Trim()}";
        }
        catch (System.ComponentModel.Win32Exception ex) { return $"{command}: {ex.Message}"; }
    }
}
