using System.IO.Compression;
using System.Text;

namespace Kiln.Saves.Tests;

public sealed class FileSafetyTests : SaveTest
{
    private static byte[] Gzip(string text) => Gzip(Encoding.UTF8.GetBytes(text));

    private static byte[] Gzip(byte[] bytes)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest)) gzip.Write(bytes);
        return output.ToArray();
    }

    /// <summary>A document holding "k" and, between <paramref name="before"/> and <paramref name="after"/>, raw bytes.</summary>
    private static byte[] Document(string before, byte[] raw, string after) =>
        Gzip([.. Encoding.UTF8.GetBytes("""{"version":1,"entries":{"k":1,""" + before), .. raw, .. Encoding.UTF8.GetBytes(after + "}}")]);

    public static TheoryData<string, byte[]> DamagedFiles()
    {
        var good = Gzip("""{"version":1,"entries":{"k":1}}""");
        return new()
        {
            { "not gzip", Encoding.UTF8.GetBytes("""{"version":1,"entries":{"k":1}}""") },
            { "cut short", good[..(good.Length / 2)] },
            { "bad json", Gzip("""{"version":1,"entries":{"k":""") },
            { "not a document", Gzip("[1,2,3]") },
            { "newer version", Gzip("""{"version":2,"entries":{"k":1}}""") },
            { "empty file", [] },
            { "key not UTF-8", Document("\"", [0xFF, 0xFE], "\":2") },
            { "key cut inside a UTF-8 sequence", Document("\"", [0xE7, 0x8E], "\":2") },
            { "value not UTF-8", Document("\"bad\":\"", [0xC0, 0x80], "\"") },
            { "key with an escaped lone high surrogate", Document(@"""\ud800"":2", [], "") },
            { "key with an escaped lone low surrogate", Document(@"""a\udc00b"":2", [], "") },
            { "key with a high surrogate escaped before a plain letter", Document(@"""\ud83dx"":2", [], "") },
        };
    }

    /// <summary>The operations that read the file first: each must fail on a file that cannot be read.</summary>
    private static Action[] EveryReadingOperation(SaveSettings s) =>
    [
        () => SaveSerializer.Load<int>("k", s),
        () => SaveSerializer.KeyExists("k", s),
        () => SaveSerializer.Save("k", 2, s),
        () => SaveSerializer.DeleteKey("k", s),
    ];

    [Theory, MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_fails_load_key_test_save_and_delete_key_naming_it_and_is_never_overwritten(string what, byte[] contents)
    {
        var folder = Path.Combine(TempRoot, "damaged");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, SaveSettings.DefaultFileName);
        File.WriteAllBytes(path, contents);
        var s = FileIn(folder);

        foreach (var op in EveryReadingOperation(s))
        {
            var error = Assert.Throws<SaveFileException>(op);
            Assert.Equal(path, error.FilePath);
            Assert.Contains(path, error.Message);
        }
        Assert.Equal(contents, File.ReadAllBytes(path));

        SaveSerializer.DeleteFile(s);
        Assert.False(File.Exists(path), what);
        SaveSerializer.Save("k", 3, s);
        Assert.Equal(3, SaveSerializer.Load<int>("k", s));
    }

    [Fact]
    public void A_save_file_that_is_a_named_pipe_fails_every_operation_naming_it_without_waiting_for_a_writer()
    {
        var folder = Path.Combine(TempRoot, "pipe");
        var path = Path.Combine(folder, SaveSettings.DefaultFileName);
        using var pipe = Kiln.Testing.NamedPipe.Create(path);
        if (pipe is null) return;
        var s = FileIn(folder);

        foreach (var op in EveryReadingOperation(s))
        {
            var error = Assert.Throws<SaveFileException>(op);
            Assert.Equal($"The save file \"{path}\" cannot be read: it is a named pipe, not a regular file. It is left as it is; delete it to start over.", error.Message);
        }

        SaveSerializer.DeleteFile(s);
        SaveSerializer.Save("k", 3, s);
        Assert.Equal(3, SaveSerializer.Load<int>("k", s));
    }

    [Fact]
    public void A_missing_folder_means_absent_and_is_created_by_the_first_save()
    {
        var folder = Path.Combine(TempRoot, "not", "yet");
        var s = FileIn(folder);

        Assert.False(SaveSerializer.KeyExists("k", s));
        Assert.Throws<KeyNotFoundException>(() => SaveSerializer.Load<int>("k", s));
        SaveSerializer.DeleteKey("k", s);
        SaveSerializer.DeleteFile(s);
        Assert.False(Directory.Exists(folder));

        SaveSerializer.Save("k", 1, s);
        Assert.True(File.Exists(Path.Combine(folder, SaveSettings.DefaultFileName)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    public void An_empty_custom_path_is_an_argument_error_for_every_operation(string? custom)
    {
        var s = new SaveSettings { Directory = SaveDirectory.CustomPath, CustomPath = custom!, CacheDefaultFile = false };
        foreach (var op in new Action[]
                 {
                     () => SaveSerializer.Save("k", 1, s), () => SaveSerializer.Load<int>("k", s), () => SaveSerializer.KeyExists("k", s),
                     () => SaveSerializer.DeleteKey("k", s), () => SaveSerializer.DeleteFile(s),
                 })
            Assert.Contains("custom save folder is empty", Assert.Throws<ArgumentException>(op).Message);
    }

    [Fact]
    public void A_custom_path_that_names_a_file_is_an_error_naming_it_and_the_file_is_untouched()
    {
        var notAFolder = Path.Combine(TempRoot, "plain.txt");
        File.WriteAllText(notAFolder, "keep me");
        var s = FileIn(notAFolder);

        foreach (var op in new Action[] { () => SaveSerializer.Save("k", 1, s), () => SaveSerializer.Load<int>("k", s), () => SaveSerializer.DeleteFile(s) })
        {
            var error = Assert.Throws<SaveFileException>(op);
            Assert.Equal(notAFolder, error.FilePath);
            Assert.Contains("is a file, not a folder", error.Message);
        }
        Assert.Equal("keep me", File.ReadAllText(notAFolder));
    }

    [Fact]
    public void A_temporary_file_left_by_a_crash_changes_nothing_and_is_removed_with_the_file()
    {
        var folder = Path.Combine(TempRoot, "crashed");
        var s = FileIn(folder);
        SaveSerializer.Save("k", 1, s);
        var temp = Path.Combine(folder, SaveSettings.DefaultFileName + ".tmp");
        File.WriteAllBytes(temp, [1, 2, 3]);

        Assert.Equal(1, SaveSerializer.Load<int>("k", s));
        SaveSerializer.Save("k", 2, s);
        Assert.Equal(2, SaveSerializer.Load<int>("k", s));
        Assert.False(File.Exists(temp));

        File.WriteAllBytes(temp, [1, 2, 3]);
        SaveSerializer.DeleteFile(s);
        Assert.Empty(Directory.GetFiles(folder));
    }

    /// <summary>A 4 MB gzip file of 256 members that each inflate to 16 MiB of zeros: 4 GiB in all.</summary>
    private static byte[] GzipBomb()
    {
        using var member = new MemoryStream();
        using (var gzip = new GZipStream(member, CompressionLevel.SmallestSize, leaveOpen: true)) gzip.Write(new byte[16 << 20]);
        var one = member.ToArray();
        return Enumerable.Repeat(one, 256).SelectMany(m => m).ToArray();
    }

    [Theory]
    [InlineData(SaveCompression.Gzip)]
    [InlineData(SaveCompression.None)]
    public void A_file_whose_contents_exceed_the_limit_is_refused_naming_it_without_reading_it_whole(SaveCompression compression)
    {
        var folder = Path.Combine(TempRoot, "huge");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, SaveSettings.DefaultFileName);
        if (compression == SaveCompression.Gzip) File.WriteAllBytes(path, GzipBomb());
        else using (var file = File.Create(path)) file.SetLength(SaveDocument.MaxBytes + 1L);
        var size = new FileInfo(path).Length;
        var s = FileIn(folder, compression);

        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        foreach (var op in new Action[] { () => SaveSerializer.Load<int>("k", s), () => SaveSerializer.KeyExists("k", s), () => SaveSerializer.Save("k", 1, s) })
        {
            var error = Assert.Throws<SaveFileException>(op);
            Assert.Equal(path, error.FilePath);
            Assert.Contains($"its contents are larger than {SaveDocument.MaxBytes} bytes", error.Message);
        }
        // Three reads of at most the limit each, far below what the contents would take.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore, 0, 1L << 30);
        Assert.Equal(size, new FileInfo(path).Length);
    }

    [Fact]
    public void A_save_that_would_grow_the_file_past_the_limit_is_refused_and_the_file_is_kept()
    {
        var s = Settings(SaveLocation.File, SaveCompression.Gzip);
        SaveSerializer.Save("small", 1, s);

        var error = Assert.Throws<SaveFileException>(() => SaveSerializer.Save("big", new string('a', SaveDocument.MaxBytes), s));
        Assert.Contains("\"big\" is not saved", error.Message);
        Assert.False(SaveSerializer.KeyExists("big", s));
        Assert.Equal(1, SaveSerializer.Load<int>("small", s));
    }

    [Fact]
    public void A_save_removes_temporary_files_no_writer_holds_and_keeps_a_live_writers_file()
    {
        var folder = Path.Combine(TempRoot, "writers");
        var s = FileIn(folder);
        SaveSerializer.Save("k", 1, s);
        var path = Path.Combine(folder, SaveSettings.DefaultFileName);
        var crashed = path + ".0123456789abcdef-7.tmp";
        var live = path + ".fedcba9876543210-3.tmp";
        var justCreated = path + ".00000000000000aa-1.tmp";
        var otherFile = path + ".backup.tmp";
        foreach (var f in new[] { crashed, live, justCreated, otherFile }) File.WriteAllBytes(f, [1]);
        foreach (var f in new[] { crashed, live, otherFile }) File.SetLastWriteTimeUtc(f, DateTime.UtcNow.AddMinutes(-5));

        using (new FileStream(live, FileMode.Open, FileAccess.Write, FileShare.None))
            SaveSerializer.Save("k", 2, s);

        Assert.False(File.Exists(crashed));
        Assert.True(File.Exists(live));
        Assert.True(File.Exists(justCreated), "a writer may not have locked a file it has just created");
        Assert.True(File.Exists(otherFile));
        Assert.Equal(2, SaveSerializer.Load<int>("k", s));
    }

    [Fact]
    public void A_bad_file_name_is_an_argument_error()
    {
        var s = Settings(SaveLocation.File);
        s.FileName = "../escape";
        Assert.Throws<ArgumentException>(() => SaveSerializer.Save("k", 1, s));
    }

    [Fact]
    public void A_file_name_that_is_an_absolute_path_is_refused_by_every_operation_and_that_file_is_untouched()
    {
        var outside = Path.Combine(TempRoot, "outside.dat");
        File.WriteAllText(outside, "keep me");
        var s = Settings(SaveLocation.File);
        s.FileName = outside;

        foreach (var op in new Action[]
                 {
                     () => SaveSerializer.Save("k", 1, s), () => SaveSerializer.Load<int>("k", s), () => SaveSerializer.KeyExists("k", s),
                     () => SaveSerializer.DeleteKey("k", s), () => SaveSerializer.DeleteFile(s),
                 })
            Assert.Contains("is not a valid file name", Assert.Throws<ArgumentException>(op).Message);
        Assert.Equal("keep me", File.ReadAllText(outside));
    }
}
