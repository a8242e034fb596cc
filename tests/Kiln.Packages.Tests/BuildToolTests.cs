using System.Diagnostics;
using Kiln.Packages.Building;
using Kiln.Packages.Formats;

namespace Kiln.Packages.Tests;

/// <summary>The package build tool as a user runs it: a child process, its exit code and its output.</summary>
public sealed class BuildToolTests : PackageTest
{
    private static Process Start(params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.Environment.Remove("KILN_PACKAGE_SIGNING_KEY");
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kiln.PackageBuilder.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException("The build tool did not start.");
    }

    private static (int Exit, string Out, string Err) Finish(Process process)
    {
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000)) { process.Kill(true); throw new TimeoutException("The build tool did not end."); }
        return (process.ExitCode, output.Result, errors.Result);
    }

    private static (int Exit, string Out, string Err) Run(params string[] args)
    {
        using var process = Start(args);
        return Finish(process);
    }

    private string[] BuildArgs(string output, params string[] more) =>
        ["build", "--source", Fixture.Source, "--out", output, "--version", "1.0.0", "--key-folder", Path.Combine(Fixture.Root, "keys"), .. more];

    [Fact]
    public void Help_lists_every_option_and_exits_0()
    {
        var (exit, output, errors) = Run("--help");
        Assert.Equal(0, exit);
        Assert.Equal("", errors);
        foreach (var option in new[] { "--source", "--out", "--version", "--package", "--signing-key", "--key-folder", "--sequence", "--remote-path", "--help" })
            Assert.Contains(option, output);
    }

    [Theory]
    [InlineData(2, "")]
    [InlineData(2, "pack")]
    [InlineData(2, "build --source")]
    [InlineData(2, "build --source {src} --out {out}")]
    [InlineData(2, "build --source {src} --out {out} --version 1 --colour red")]
    [InlineData(2, "build --source {src} --out {out} --version 1 --sequence -3")]
    [InlineData(2, "build --source {src} --out {out} --version 1 --sequence 9007199254740992")]
    [InlineData(2, "build --source {src} --out {out} --version 1 --sequence 9223372036854775807")]
    [InlineData(1, "build --source {missing} --out {out} --version 1")]
    [InlineData(1, "build --source {src} --out {out} --version 1 --remote-path ../up")]
    public void Bad_usage_exits_2_and_a_failed_build_1_with_one_line(int expected, string arguments)
    {
        Fixture.Write("Assets/a.txt", "a");
        var args = arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(a => a.Replace("{src}", Fixture.Source).Replace("{out}", Path.Combine(Fixture.Root, "out")).Replace("{missing}", Path.Combine(Fixture.Root, "nope")))
            .ToList();
        if (args is ["build", ..]) args.AddRange(["--key-folder", Path.Combine(Fixture.Root, "keys")]);

        var (exit, output, errors) = Run([.. args]);

        Assert.Equal(expected, exit);
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.DoesNotContain("   at ", output + errors);
        if (expected == 1) Assert.StartsWith("Build failed: ", line);
        else
        {
            Assert.EndsWith("(see --help)", line);
            Assert.Equal("", output);
            Assert.False(Directory.Exists(Path.Combine(Fixture.Root, "out")), "a refused build wrote its output folder");
            Assert.False(Directory.Exists(Path.Combine(Fixture.Root, "keys")), "a refused build wrote a key");
        }
    }

    [Fact]
    public void A_development_key_build_says_it_must_not_ship_and_writes_the_remote_files_under_the_remote_path()
    {
        Fixture.Write("Assets/a.txt", "a");
        var output = Path.Combine(Fixture.Root, "out");

        var (exit, stdout, errors) = Run(BuildArgs(output, "--remote-path", "vorngame/Farrowgate/App/Default/1.0.0"));

        Assert.True(exit == 0, errors);
        Assert.Contains(PackageBuilder.DevelopmentKeyWarning, stdout);
        Assert.Contains($"Serve folder:   {Path.Combine(output, "remote")}", stdout);
        var remote = Path.Combine(output, "remote", "vorngame", "Farrowgate", "App", "Default", "1.0.0");
        Assert.Equal("1.0.0", File.ReadAllText(Path.Combine(remote, "DefaultPackage.version")));
        Assert.Empty(Directory.GetFiles(Path.Combine(output, "remote")));
        var key = Path.Combine(Fixture.Root, "keys", PackageBuilder.DevKeyFile);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));

        // A build signed with a release key says nothing of the kind.
        var release = Path.Combine(Fixture.Root, "release.pem");
        File.WriteAllText(release, ManifestSignature.CreateKeyPair().PrivateKeyPem);
        var signed = Run(BuildArgs(Path.Combine(Fixture.Root, "signed"), "--signing-key", release));
        Assert.Equal(0, signed.Exit);
        Assert.DoesNotContain("development key", signed.Out);
    }

    [Fact]
    public void Builds_creating_the_development_key_at_once_all_sign_with_the_one_key_that_won()
    {
        Fixture.Write("Assets/a.txt", "a");
        var keys = Path.Combine(Fixture.Root, "keys");
        var outputs = Enumerable.Range(0, 6).Select(i => Path.Combine(Fixture.Root, "out" + i)).ToArray();

        var processes = outputs.Select(o => Start(BuildArgs(o))).ToArray();
        var results = processes.Select(Finish).ToArray();
        foreach (var p in processes) p.Dispose();

        Assert.All(results, r => Assert.True(r.Exit == 0, r.Err));
        Assert.Equal([PackageBuilder.PublicKeyFile, PackageBuilder.DevKeyFile], Directory.GetFiles(keys).Select(f => Path.GetFileName(f)!).Order());
        var publicKey = ManifestSignature.PublicKeyOf(File.ReadAllText(Path.Combine(keys, PackageBuilder.DevKeyFile)));
        Assert.Equal(publicKey, File.ReadAllText(Path.Combine(keys, PackageBuilder.PublicKeyFile)));
        foreach (var output in outputs)
        {
            Assert.Equal(publicKey, File.ReadAllText(Path.Combine(output, PackageBuilder.PublicKeyFile)));
            var manifest = File.ReadAllBytes(Path.Combine(output, "remote", "DefaultPackage_1.0.0.manifest.json"));
            Assert.True(ManifestSignature.Verify(manifest, File.ReadAllText(Path.Combine(output, "remote", "DefaultPackage_1.0.0.manifest.sig")), publicKey));
        }
    }

    [Fact]
    public void Each_build_into_an_output_folder_gets_the_next_release_sequence_unless_one_is_given()
    {
        Fixture.Write("Assets/a.txt", "a");
        Assert.Equal(1, Fixture.Build("1.0.0").Manifest.Sequence);
        Assert.Equal(2, Fixture.Build("1.0.0").Manifest.Sequence);
        Fixture.Write("Assets/a.txt", "changed");
        Assert.Equal(3, Fixture.Build("0.9.0").Manifest.Sequence);
        var given = PackageBuilder.Build(new PackageBuildOptions
        {
            SourceFolder = Fixture.Source, OutputFolder = Fixture.Output, Version = "2.0.0", Sequence = 40, KeyFolder = Path.Combine(Fixture.Root, "keys"),
        });
        Assert.Equal(40, given.Manifest.Sequence);
        Assert.Equal(41, Fixture.Build("2.0.1").Manifest.Sequence);
        Assert.Equal(41, PackageManifest.Parse(File.ReadAllBytes(Path.Combine(Fixture.RemoteFolder, "DefaultPackage_2.0.1.manifest.json"))).Sequence);

        // The last release a folder can take; the build after it is refused before it writes anything.
        PackageBuilder.Build(new PackageBuildOptions
        {
            SourceFolder = Fixture.Source, OutputFolder = Fixture.Output, Version = "3.0.0", Sequence = PackageManifest.MaxSequence, KeyFolder = Path.Combine(Fixture.Root, "keys"),
        });
        Fixture.Write("Assets/a.txt", "changed again");
        var bundlesBefore = Directory.GetFiles(Fixture.RemoteFolder, "*.bundle").Length;
        var refused = Assert.Throws<PackageBuildException>(() => Fixture.Build("3.0.1"));
        Assert.Contains("at or above the maximum 9007199254740991", refused.Message);
        Assert.False(File.Exists(Path.Combine(Fixture.RemoteFolder, "DefaultPackage_3.0.1.manifest.json")));
        Assert.Equal(bundlesBefore, Directory.GetFiles(Fixture.RemoteFolder, "*.bundle").Length);

        // A kept manifest past every bound (written by hand or by an old tool) cannot make the next one wrap.
        var other = Path.Combine(Fixture.Root, "other");
        Directory.CreateDirectory(other);
        File.WriteAllText(Path.Combine(other, "DefaultPackage_old.manifest.json"), "{\"package\":\"DefaultPackage\",\"sequence\":9223372036854775807}");
        Assert.Throws<PackageBuildException>(() => PackageBuilder.Build(new PackageBuildOptions
        {
            SourceFolder = Fixture.Source, OutputFolder = other, Version = "4.0.0", KeyFolder = Path.Combine(Fixture.Root, "keys"),
        }));
        Assert.Equal(["DefaultPackage_old.manifest.json"], Directory.GetFileSystemEntries(other).Select(Path.GetFileName));
    }

    [Fact]
    public void The_next_release_sequence_counts_only_this_package_s_numbers_wherever_they_stand_in_a_kept_manifest()
    {
        var kept = Path.Combine(Fixture.Output, "kept");
        Directory.CreateDirectory(kept);
        var bundles = string.Join(",", Enumerable.Range(0, 200).Select(i => $"{{\"name\":\"b{i:000}.bundle\",\"size\":1,\"sha256\":\"{new string('0', 64)}\"}}"));
        // Past the first few kilobytes, after the lists.
        File.WriteAllText(Path.Combine(kept, "DefaultPackage_0.1.0.manifest.json"), $"{{\"bundles\":[{bundles}],\"package\":\"DefaultPackage\",\"sequence\":90}}");
        File.WriteAllText(Path.Combine(kept, "DefaultPackage_x.manifest.json"), "{\"package\":\"DefaultPackageX\",\"sequence\":500}");
        File.WriteAllText(Path.Combine(kept, "DefaultPackage_y.manifest.json"), "{\"package\":\"DefaultPackage\",\"sequence\":\"700\"}");
        File.WriteAllText(Path.Combine(kept, "DefaultPackage_z.manifest.json"), "{\"package\":\"DefaultPackage\",");
        Fixture.Write("Assets/a.txt", "a");
        Assert.Equal(91, Fixture.Build("1.0.0").Manifest.Sequence);
    }
}
