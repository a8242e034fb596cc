using System.IO.Hashing;
using System.Runtime;
using System.Runtime.InteropServices;
using System.Text;
using Kiln.Engine;

namespace Farrowgate.Host;

/// <summary>
/// The runtime's list of the methods the last start compiled, compiled again on other cores while this start runs
/// (the runtime's multi-core compiling), which takes a sixth off the boot. The list is recorded afresh on each start
/// and written once the boot is done, on a thread of its own beside the end. The runtime trusts the file it reads
/// and a damaged one can bring the process down, so it is played only when its seal (its hash, the host's build and
/// the runtime it came from) matches, and only by the process that holds its lock; another runs without it.
/// </summary>
public sealed class StartupProfile
{
    public const string FileName = "startup.jitprofile";
    public const string SealFileName = FileName + ".seal";
    private const string LockFileName = FileName + ".lock";
    private const int MaxProfileBytes = 16 << 20;
    private static readonly TimeSpan SaveWait = TimeSpan.FromSeconds(10);

    private readonly string _folder;
    private readonly string _path;
    private readonly string _seal;
    private readonly Thread _beginning;
    private Thread? _saving;
    private bool _recording;

    private StartupProfile(string folder)
    {
        _folder = folder;
        _path = Path.Join(folder, FileName);
        _seal = Path.Join(folder, SealFileName);
        _beginning = new Thread(Start) { IsBackground = true, Name = "Startup profile" };
    }

    // Held until the process ends: the runtime itself writes the list at exit when it was never saved.
    private static FileStream? Held { get; set; }

    /// <summary>
    /// Plays the sealed list in <paramref name="dataFolder"/>, if any, and records this start. The list is judged on
    /// a thread of its own, off the start's path; a process that finds the lock held elsewhere runs without it.
    /// </summary>
    public static StartupProfile Begin(string dataFolder)
    {
        var profile = new StartupProfile(dataFolder);
        profile._beginning.Start();
        return profile;
    }

    /// <summary>Ends the recording and writes the list and its seal, on a thread of its own; once.</summary>
    public void Save()
    {
        if (_saving is not null) return;
        _saving = new Thread(Write) { IsBackground = true, Name = "Startup profile" };
        _saving.Start();
    }

    /// <summary>Waits, a bounded time, for <see cref="Save"/> to finish: the process must not end inside the write.</summary>
    public void WaitSaved() => (_saving ?? _beginning).Join(SaveWait);

    private void Start()
    {
        FileStream? held = null;
        try
        {
            held = LockedFile.TryOpen(Path.Join(_folder, LockFileName));
            if (held is null) return;
            if (Path.Exists(_path) && !IsSealed())
            {
                File.Delete(_path);
                File.Delete(_seal);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A list that cannot be judged or removed is not played.
            held?.Dispose();
            return;
        }
        Held = held;
        ProfileOptimization.SetProfileRoot(_folder);
        ProfileOptimization.StartProfile(FileName);
        _recording = true;
    }

    private void Write()
    {
        _beginning.Join();
        if (!_recording) return;
        try
        {
            // The runtime writes the list inside this call.
            ProfileOptimization.StartProfile(null);
            File.WriteAllText(_seal, Seal(BoundedFile.ReadAll(_path, MaxProfileBytes)));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Unsealed, the list is removed at the next start; the boot does not depend on it.
        }
    }

    private bool IsSealed()
    {
        try
        {
            var seal = Encoding.UTF8.GetString(BoundedFile.ReadAll(_seal, 1024));
            return seal == Seal(BoundedFile.ReadAll(_path, MaxProfileBytes));
        }
        // Missing, too large, a pipe or a folder: not a list the runtime may read.
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    private static string Seal(byte[] profile) =>
        $"{XxHash3.HashToUInt64(profile):x16} {typeof(StartupProfile).Assembly.ManifestModule.ModuleVersionId:N} {RuntimeInformation.FrameworkDescription} {RuntimeInformation.RuntimeIdentifier}";
}
