using System.Globalization;
using System.Runtime;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Kiln.Engine;

namespace Farrowgate.Host;

/// <summary>
/// The runtime's list of the methods a start compiled, compiled again on other cores while a later start runs (the
/// runtime's multi-core compiling), which takes about a fifth off the boot. The first start of a build records the
/// list and writes it at its end with a seal: its hash, and the stamps of the app's assemblies and the runtime it
/// came from. Later starts of that build only play it: the runtime would write its list again at every exit, which
/// costs about as much as playing saves, so it is handed a copy in a folder of its own that is removed once read,
/// and its write at the end finds nowhere to go. The runtime trusts the file it reads and a damaged one can bring
/// the process down, so a list is played only when its seal (its SHA-256, the runtime's version and each assembly's
/// name, length and write time) matches, and only by the process that holds its lock;
/// another process on the same data folder runs without one.
/// </summary>
public sealed class StartupProfile
{
    public const string FileName = "startup.jitprofile";
    public const string SealFileName = FileName + ".seal";
    private const string LockFileName = FileName + ".lock";
    private const string PlayFolderName = FileName + ".play";
    private const int MaxProfileBytes = 16 << 20;
    private const int MaxSealBytes = 256 << 10;
    private static readonly TimeSpan SaveWait = TimeSpan.FromSeconds(10);

    private readonly string _folder;
    private readonly string _path;
    private readonly string _seal;
    private readonly Thread _beginning;
    private Thread? _saving;
    // The build a recording began under, which its seal names: set once the list is being recorded.
    private volatile string? _recording;

    private StartupProfile(string folder)
    {
        _folder = folder;
        _path = Path.Join(folder, FileName);
        _seal = Path.Join(folder, SealFileName);
        _beginning = new Thread(Start) { IsBackground = true, Name = "Startup profile" };
    }

    // Held until the process ends, so no other process plays or writes the list meanwhile.
    private static FileStream? Held { get; set; }

    /// <summary>Plays or records the list in <paramref name="dataFolder"/>, judged on a thread of its own, off the start's path.</summary>
    public static StartupProfile Begin(string dataFolder)
    {
        var profile = new StartupProfile(dataFolder);
        profile._beginning.Start();
        return profile;
    }

    /// <summary>At the end of the run: a recorded list is written and sealed, on a thread of its own; once.</summary>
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
        try
        {
            var held = LockedFile.TryHold(Path.Join(_folder, LockFileName));
            if (held is null) return;
            Held = held;
            var build = Build();
            var play = Path.Join(_folder, PlayFolderName);
            // Left by a start that ended between its copy and the copy's removal; a file of that name is no copy's folder.
            if (Directory.Exists(play)) Directory.Delete(play, recursive: true);
            else if (File.Exists(play)) File.Delete(play);
            ProfileOptimization.SetProfileRoot(_folder);
            if (Sealed(build) is { } list)
            {
                // The bytes the seal was checked on, not the file read again.
                Directory.CreateDirectory(play);
                File.WriteAllBytes(Path.Join(play, FileName), list);
                // The runtime reads the list inside this call.
                ProfileOptimization.StartProfile(Path.Join(PlayFolderName, FileName));
                Directory.Delete(play, recursive: true);
                return;
            }
            if (Path.Exists(_path)) File.Delete(_path);
            if (Path.Exists(_seal)) File.Delete(_seal);
            ProfileOptimization.StartProfile(FileName);
            _recording = build;
        }
        // A list that cannot be judged, copied or removed is not played; the boot does not depend on it, and an
        // exception on this thread of its own would end the process.
        catch (Exception) { }
    }

    private void Write()
    {
        _beginning.Join();
        try
        {
            // Ends the recording or the playing; a recording is written inside this call.
            ProfileOptimization.StartProfile(null);
            if (_recording is not { } build) return;
            File.WriteAllText(_seal, Seal(BoundedFile.ReadAll(_path, MaxProfileBytes), build));
        }
        // Unsealed, the list is removed at the next start; the run's end does not fail over it.
        catch (Exception) { }
    }

    /// <summary>The list's bytes when its seal matches them and <paramref name="build"/>; otherwise null.</summary>
    private byte[]? Sealed(string build)
    {
        try
        {
            if (!File.Exists(_seal)) return null;
            var seal = Encoding.UTF8.GetString(BoundedFile.ReadAll(_seal, MaxSealBytes));
            var list = BoundedFile.ReadAll(_path, MaxProfileBytes);
            return seal == Seal(list, build) ? list : null;
        }
        // Missing, too large, a pipe or a folder: not a list the runtime may read.
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    // The platform's hash: precompiled native code, where a managed hash would be compiled on this path first.
    private static string Seal(byte[] profile, string build) => Convert.ToHexStringLower(SHA256.HashData(profile)) + "\n" + build;

    /// <summary>The runtime and the app's assemblies (name, length, write time): a list of another build is not played.</summary>
    private static string Build()
    {
        var stamps = new StringBuilder(FormattableString.Invariant($"{Environment.Version} {RuntimeInformation.RuntimeIdentifier}\n"));
        foreach (var file in Directory.GetFiles(AppContext.BaseDirectory, "*.dll").Order(StringComparer.Ordinal))
        {
            var info = new FileInfo(file);
            stamps.Append(info.Name).Append(' ').Append(info.Length.ToString(CultureInfo.InvariantCulture))
                .Append(' ').Append(info.LastWriteTimeUtc.Ticks.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        return stamps.ToString();
    }
}
