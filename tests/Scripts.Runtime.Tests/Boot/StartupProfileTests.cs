using Farrowgate.Host;
using Kiln.Testing;

namespace Scripts.Runtime.Tests.Boot;

/// <summary>
/// The runtime reads the startup profile unchecked, and some damage to it brings the process down: a damaged or
/// unsealed profile must be discarded before the runtime sees it, and the boot must neither fail nor hang over it.
/// </summary>
public sealed class StartupProfileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("startup-profile-").FullName;

    public static TheoryData<string> Damages => new() { "garbled", "truncated", "seal missing", "seal of another build", "named pipe", "folder", "a file where the copy goes" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_startup_profile_is_discarded_and_the_boot_completes_and_seals_a_new_one(string damage)
    {
        var data = Path.Combine(_folder, "data");
        HostChild.AssertExit(0, HostChild.Run(_folder, null, "--headless", "--PersistentDataPath", data));
        var profile = Path.Combine(data, StartupProfile.FileName);
        var seal = Path.Combine(data, StartupProfile.SealFileName);
        var sealed_ = File.ReadAllText(seal);
        var bytes = File.ReadAllBytes(profile);
        Assert.True(bytes.Length > 1000, $"the first boot wrote a profile of {bytes.Length} bytes");

        byte[]? damaged = null;
        NamedPipe? pipe = null;
        switch (damage)
        {
            case "garbled":
                damaged = (byte[])bytes.Clone();
                // Spread over the file, so the header, the module list and the method records are all hit.
                for (var at = 16; at < damaged.Length; at += damaged.Length / 7) damaged.AsSpan(at, Math.Min(24, damaged.Length - at)).Fill(0xA5);
                File.WriteAllBytes(profile, damaged);
                break;
            case "truncated":
                damaged = bytes[..(bytes.Length / 3)];
                File.WriteAllBytes(profile, damaged);
                break;
            case "seal missing":
                File.Delete(seal);
                break;
            case "seal of another build":
                File.WriteAllText(seal, sealed_.Split('\n')[0] + "\n10.0.0 linux-x64\nFarrowgate.Host.dll 1 1\n");
                break;
            case "named pipe":
                File.Delete(profile);
                pipe = NamedPipe.Create(profile);
                if (pipe is null) return;
                break;
            case "folder":
                File.Delete(profile);
                Directory.CreateDirectory(profile);
                break;
            case "a file where the copy goes":
                File.WriteAllText(Path.Combine(data, StartupProfile.FileName + ".play"), "left over");
                break;
        }

        HostChild.AssertExit(0, HostChild.Run(_folder, null, "--headless", "--PersistentDataPath", data));
        pipe?.Dispose();

        if (damage == "folder")
        {
            // Not removable by a file's removal: the boot runs without a profile and leaves it.
            Assert.True(Directory.Exists(profile));
            return;
        }
        Assert.True(File.Exists(profile) && new FileInfo(profile).Length > 1000, "a new profile was written");
        Assert.False(Path.Exists(Path.Combine(data, StartupProfile.FileName + ".play")));
        if (damaged is not null) Assert.NotEqual(damaged, File.ReadAllBytes(profile));
        // The same build's stamps under the new list's hash.
        var resealed = File.ReadAllText(seal);
        Assert.Equal(sealed_[sealed_.IndexOf('\n')..], resealed[resealed.IndexOf('\n')..]);
        // The new one is played, and playing leaves it as it was.
        var written = File.ReadAllBytes(profile);
        HostChild.AssertExit(0, HostChild.Run(_folder, null, "--headless", "--PersistentDataPath", data));
        Assert.Equal(written, File.ReadAllBytes(profile));
        Assert.Equal(resealed, File.ReadAllText(seal));
        Assert.Empty(Directory.GetDirectories(data, StartupProfile.FileName + "*"));
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
