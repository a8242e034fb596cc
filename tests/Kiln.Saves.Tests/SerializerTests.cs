using System.IO.Compression;
using System.Text.Json;
using Kiln.Engine;

namespace Kiln.Saves.Tests;

public sealed class SerializerTests : SaveTest
{
    /// <summary>
    /// xUnit runs a theory once per row here, so adding a row extends both theories that name this
    /// member. Preferences appears only without compression.
    /// </summary>
    public static TheoryData<SaveLocation, SaveCompression> Locations => new()
    {
        { SaveLocation.File, SaveCompression.Gzip },
        { SaveLocation.File, SaveCompression.None },
        { SaveLocation.Preferences, SaveCompression.None },
        { SaveLocation.Memory, SaveCompression.Gzip },
        { SaveLocation.Memory, SaveCompression.None },
    };

    [Theory, MemberData(nameof(Locations))]
    public void Save_load_exists_delete_key_and_delete_file_work_per_key(SaveLocation location, SaveCompression compression)
    {
        var s = Settings(location, compression);
        SaveSerializer.Save("a", new Record { Level = 3, Name = "ann", Items = [1, 2] }, s);
        SaveSerializer.Save("b", 7, s);
        // Saving under an existing key replaces its value and leaves the other keys alone: "a"
        // goes from level 3 to 4 while "b" stays 7.
        SaveSerializer.Save("a", new Record { Level = 4, Name = "bob" }, s);

        var a = SaveSerializer.Load<Record>("a", s);
        Assert.Equal((4, "bob"), (a.Level, a.Name));
        Assert.Equal(7, SaveSerializer.Load<int>("b", s));
        Assert.True(SaveSerializer.KeyExists("b", s));

        SaveSerializer.DeleteKey("b", s);
        // Deleting a key that was not saved has to pass silently.
        SaveSerializer.DeleteKey("never", s);
        Assert.False(SaveSerializer.KeyExists("b", s));
        Assert.True(SaveSerializer.KeyExists("a", s));
        // A missing key throws; it does not fall back to default(int), which a caller could not
        // tell from a stored 0.
        Assert.Throws<KeyNotFoundException>(() => SaveSerializer.Load<int>("b", s));

        SaveSerializer.DeleteFile(s);
        Assert.False(SaveSerializer.KeyExists("a", s));
    }

    [Theory]
    [InlineData(SaveLocation.File, SaveCompression.None)]
    [InlineData(SaveLocation.File, SaveCompression.Gzip)]
    [InlineData(SaveLocation.Preferences, SaveCompression.None)]
    public void A_saved_value_is_read_back_from_disk_after_the_engine_s_reset(SaveLocation location, SaveCompression compression)
    {
        var s = Settings(location, compression);
        SaveSerializer.Save("hero", new Record { Level = 5, Name = "ann", Items = [3] }, s);
        SaveSerializer.Save("gold", 10, s);

        // The reset drops every parsed copy: what follows reads the file.
        Kiln.Engine.Engine.Reset();
        Assert.Empty(FileBackend.Copies);

        var hero = SaveSerializer.Load<Record>("hero", s);
        Assert.Equal((5, "ann"), (hero.Level, hero.Name));
        Assert.Equal([3], hero.Items);
        Assert.Equal(10, SaveSerializer.Load<int>("gold", s));
    }

    [Fact]
    public void The_three_locations_do_not_see_each_other()
    {
        SaveSerializer.Save("k", "file", Settings(SaveLocation.File, SaveCompression.Gzip));
        SaveSerializer.Save("k", "prefs", Settings(SaveLocation.Preferences));
        SaveSerializer.Save("k", "memory", Settings(SaveLocation.Memory, SaveCompression.Gzip));

        Assert.Equal("file", SaveSerializer.Load<string>("k", Settings(SaveLocation.File, SaveCompression.Gzip)));
        Assert.Equal("prefs", SaveSerializer.Load<string>("k", Settings(SaveLocation.Preferences)));
        // Saved with Gzip but loaded with None: for memory, the compression setting does not
        // decide which set of entries is found.
        Assert.Equal("memory", SaveSerializer.Load<string>("k", Settings(SaveLocation.Memory)));
        Assert.True(File.Exists(Path.Combine(App.PersistentDataPath, SaveSettings.DefaultFileName)));
        // Preferences use the same file name in a subfolder, which keeps them apart from the
        // default save file.
        Assert.True(File.Exists(Path.Combine(App.PersistentDataPath, "Preferences", SaveSettings.DefaultFileName)));
    }

    [Fact]
    public void Memory_keeps_a_serialised_copy_so_later_changes_to_the_object_are_not_stored()
    {
        var s = Settings(SaveLocation.Memory, SaveCompression.Gzip);
        var r = new Record { Level = 1, Items = [1] };
        SaveSerializer.Save("r", r, s);
        // Both a plain field and the contents of a referenced list are changed, so a shallow copy
        // would fail the check on Items.
        r.Level = 99;
        r.Items.Add(2);

        var loaded = SaveSerializer.Load<Record>("r", s);
        Assert.Equal(1, loaded.Level);
        Assert.Equal([1], loaded.Items);
        // Two loads give two instances, so a caller that edits a loaded object does not affect the
        // next load.
        Assert.NotSame(loaded, SaveSerializer.Load<Record>("r", s));
    }

    [Fact]
    public void The_file_is_the_documented_gzip_json_document()
    {
        var folder = Path.Combine(TempRoot, "doc");
        SaveSerializer.Save("hero", new Record { Level = 2, Name = "x" }, FileIn(folder));
        // The second save uses a new settings object for the same path and must keep "hero", which
        // the first one wrote.
        SaveSerializer.Save("gold", 10, FileIn(folder));

        using var gzip = new GZipStream(File.OpenRead(Path.Combine(folder, SaveSettings.DefaultFileName)), CompressionMode.Decompress);
        using var doc = JsonDocument.Parse(gzip);
        Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
        var entries = doc.RootElement.GetProperty("entries");
        // Entries stand in the order they were first saved, and each key is a plain property name
        // under "entries".
        Assert.Equal(["hero", "gold"], entries.EnumerateObject().Select(p => p.Name));
        Assert.Equal(2, entries.GetProperty("hero").GetProperty("Level").GetInt32());
        Assert.Equal(10, entries.GetProperty("gold").GetInt32());
        // No file with the .tmp suffix may remain beside the save once Save has returned.
        Assert.False(File.Exists(Path.Combine(folder, SaveSettings.DefaultFileName + ".tmp")));
    }

    [Fact]
    public void Nothing_in_a_file_chooses_the_type_of_a_loaded_value()
    {
        var folder = Path.Combine(TempRoot, "types");
        Directory.CreateDirectory(folder);
        // The entry carries a "$type" naming a real .NET type, which some JSON serializers would
        // act on.
        File.WriteAllText(Path.Combine(folder, SaveSettings.DefaultFileName),
            """{"version":1,"entries":{"v":{"$type":"System.IO.FileInfo, System.IO","Level":5,"Name":"n"}}}""");
        var s = FileIn(folder, SaveCompression.None);

        Assert.Equal(5, SaveSerializer.Load<Record>("v", s).Level);
        // The type argument alone decides the result: Record skips "$type" as an unknown member,
        // object gives a raw JsonElement, and int fails because the entry is a JSON object.
        Assert.IsType<JsonElement>(SaveSerializer.Load<object>("v", s));
        var wrong = Assert.Throws<SaveFileException>(() => SaveSerializer.Load<int>("v", s));
        // The error has to name both the key and the file's folder, so that a bad entry can be
        // found.
        Assert.Contains("\"v\"", wrong.Message);
        Assert.Contains(folder, wrong.Message);
    }

    [Fact]
    public void Serialize_gives_the_stored_bytes_for_size()
    {
        var json = SaveSerializer.Serialize(new Record { Level = 1 }, Settings(SaveLocation.Memory));
        // Pins the exact text: the property Name comes before the fields Level and Items, and
        // members with default values are written too.
        Assert.Equal("""{"Name":"","Level":1,"Items":[]}""", System.Text.Encoding.UTF8.GetString(json));
        var gz = SaveSerializer.Serialize(new Record { Level = 1 }, Settings(SaveLocation.Memory, SaveCompression.Gzip));
        // 1F 8B are the two bytes that open every gzip stream.
        Assert.Equal(new byte[] { 0x1f, 0x8b }, gz[..2]);
    }

    [Fact]
    public void Floats_that_games_use_round_trip_including_infinity_and_nan()
    {
        var s = Settings(SaveLocation.File, SaveCompression.Gzip);
        // JSON has no number literal for infinity or NaN, so these need special handling on both
        // the write and the read. The comparison below works because float.Equals treats NaN as
        // equal to itself.
        SaveSerializer.Save("f", new[] { float.PositiveInfinity, float.NaN, 0.1f }, s);
        Assert.Equal(new[] { float.PositiveInfinity, float.NaN, 0.1f }, SaveSerializer.Load<float[]>("f", s));
    }

    [Fact]
    public void The_data_path_kind_uses_the_app_data_folder()
    {
        var s = new SaveSettings { Directory = SaveDirectory.DataPath, CacheDefaultFile = false };
        // The test setup names this folder but does not create it, so Save has to.
        SaveSerializer.Save("k", 1, s);
        Assert.True(File.Exists(Path.Combine(SaveFolders.DataPath, SaveSettings.DefaultFileName)));
    }

    [Fact]
    public void A_cached_default_file_is_read_from_disk_once_and_an_uncached_one_every_time()
    {
        var cached = new SaveSettings { CacheDefaultFile = true };
        // Both settings lead to the same file and differ only in the cache flag.
        var uncached = cached.Clone();
        uncached.CacheDefaultFile = false;
        SaveSerializer.Save("k", 1, cached);
        var path = Path.Combine(App.PersistentDataPath, SaveSettings.DefaultFileName);
        // Changes the file behind the serializer's back: the cached settings still give the saved
        // 1, the uncached ones give the 2 now on disk.
        File.WriteAllText(path, """{"version":1,"entries":{"k":2}}""");

        Assert.Equal(1, SaveSerializer.Load<int>("k", cached));
        Assert.Equal(2, SaveSerializer.Load<int>("k", uncached));
    }

    [Fact]
    public void Looking_into_many_files_keeps_only_the_recent_copies_and_every_file_still_reads_right()
    {
        var files = Enumerable.Range(0, 3 * FileBackend.MaxCopies).Select(i =>
        {
            var s = Settings(SaveLocation.File, SaveCompression.Gzip);
            s.FileName = $"slot{i}.dat";
            return s;
        }).ToArray();
        for (var i = 0; i < files.Length; i++) SaveSerializer.Save("level", i, files[i]);
        for (var round = 0; round < 2; round++)
            for (var i = 0; i < files.Length; i++) Assert.Equal(i, SaveSerializer.Load<int>("level", files[i]));
        Assert.InRange(FileBackend.Copies.Count, 1, FileBackend.MaxCopies);
    }

    /// <summary>
    /// The keys cover non-ASCII text with a slash, characters JSON must escape, a line break, and
    /// "version", which is also a top-level property of the file but must not clash with it.
    /// </summary>
    [Theory]
    [InlineData("玩家/存档 1")]
    [InlineData("quote\"and\\slash")]
    [InlineData("line\nbreak")]
    [InlineData("version")]
    public void Any_non_empty_key_round_trips_in_a_file(string key)
    {
        var s = Settings(SaveLocation.File, SaveCompression.Gzip);
        SaveSerializer.Save("other", 1, s);
        SaveSerializer.Save(key, "v1", s);
        // The second save has to match the key as stored, escapes included; "v2" below and the
        // missing key after one delete show that no duplicate entry was left.
        SaveSerializer.Save(key, "v2", s);
        Assert.Equal("v2", SaveSerializer.Load<string>(key, s));
        SaveSerializer.DeleteKey(key, s);
        Assert.False(SaveSerializer.KeyExists(key, s));
        Assert.Equal(1, SaveSerializer.Load<int>("other", s));
    }

    /// <summary>A player name cut inside an emoji, a lone low surrogate, and a high surrogate before plain text.</summary>
    private static readonly string[] KeysThatAreNotText = ["ann\uD83D", "\uDE00ann", "a\uD83Db"];

    [Theory, MemberData(nameof(Locations))]
    public void A_key_with_an_unpaired_surrogate_is_refused_by_every_operation_and_the_key_it_would_become_is_untouched(SaveLocation location, SaveCompression compression)
    {
        var s = Settings(location, compression);
        var replaced = new[] { "ann\uFFFD", "\uFFFDann", "a\uFFFDb" };
        foreach (var key in replaced) SaveSerializer.Save(key, "kept", s);

        // Load, KeyExists and DeleteKey must throw as well; answering "not found" would hide the
        // bad key.
        foreach (var key in KeysThatAreNotText)
            foreach (var op in new Action[]
                     {
                         () => SaveSerializer.Save(key, "overwritten", s), () => SaveSerializer.Load<string>(key, s),
                         () => SaveSerializer.KeyExists(key, s), () => SaveSerializer.DeleteKey(key, s),
                     })
                Assert.Contains("unpaired UTF-16 surrogate", Assert.Throws<ArgumentException>(op).Message);

        foreach (var key in replaced) Assert.Equal("kept", SaveSerializer.Load<string>(key, s));
        // A high surrogate followed by a low one is valid text, so the check must look at pairs
        // and not refuse surrogates as such.
        SaveSerializer.Save("\uD83D\uDE00", "a whole emoji is fine", s);
        Assert.Equal("a whole emoji is fine", SaveSerializer.Load<string>("\uD83D\uDE00", s));
    }

    [Fact]
    public void Memory_sets_are_kept_per_full_path_like_files()
    {
        var here = Settings(SaveLocation.Memory);
        var there = Settings(SaveLocation.Memory);
        // Only the folder differs, which is enough to give the second settings a memory set of
        // their own.
        there.Directory = SaveDirectory.CustomPath;
        there.CustomPath = Path.Combine(TempRoot, "elsewhere");
        SaveSerializer.Save("k", "here", here);
        SaveSerializer.Save("k", "there", there);

        Assert.Equal("here", SaveSerializer.Load<string>("k", here));
        Assert.Equal("there", SaveSerializer.Load<string>("k", there));
        SaveSerializer.DeleteFile(there);
        Assert.False(SaveSerializer.KeyExists("k", there));
        Assert.Equal("here", SaveSerializer.Load<string>("k", here));
        // For memory the path serves only as a name: nothing is created on disk.
        Assert.False(Directory.Exists(there.CustomPath));
    }

    [Fact]
    public void A_relative_custom_path_lies_under_the_persistent_data_folder_whatever_the_working_folder()
    {
        var s = FileIn(Path.Combine("slots", "one"));
        var workingFolder = Environment.CurrentDirectory;
        try
        {
            // Saving and loading happen under different working folders, so a path resolved
            // against the current one would miss the file on load.
            Environment.CurrentDirectory = Directory.CreateDirectory(Path.Combine(TempRoot, "started-here")).FullName;
            SaveSerializer.Save("k", 1, s);
            Environment.CurrentDirectory = Directory.CreateDirectory(Path.Combine(TempRoot, "then-here")).FullName;
            Assert.Equal(1, SaveSerializer.Load<int>("k", s));
        }
        finally
        {
            // The working folder belongs to the whole process, so it is restored even when an
            // assertion fails.
            Environment.CurrentDirectory = workingFolder;
        }
        Assert.True(File.Exists(Path.Combine(App.PersistentDataPath, "slots", "one", SaveSettings.DefaultFileName)));
    }

    [Theory]
    [InlineData(SaveCompression.Gzip)]
    [InlineData(SaveCompression.None)]
    public void A_file_changed_from_outside_between_two_loads_is_seen(SaveCompression compression)
    {
        var folder = Path.Combine(TempRoot, "outside");
        var s = FileIn(folder, compression);
        SaveSerializer.Save("k", 1, s);
        SaveSerializer.Save("other", 2, s);
        // This load gives the serializer a chance to keep a copy of the file, which the write
        // below then makes stale.
        Assert.Equal(1, SaveSerializer.Load<int>("k", s));

        var text = """{"version":1,"entries":{"k":12345}}""";
        var path = Path.Combine(folder, SaveSettings.DefaultFileName);
        // The bytes are written in the form the settings name, so only the content changes, not
        // the format.
        File.WriteAllBytes(path, compression == SaveCompression.Gzip ? SaveJson.Gzip(System.Text.Encoding.UTF8.GetBytes(text)) : System.Text.Encoding.UTF8.GetBytes(text));

        Assert.Equal(12345, SaveSerializer.Load<int>("k", s));
        // The new file has no "other", so entries from the earlier content must not linger.
        Assert.False(SaveSerializer.KeyExists("other", s));
        File.Delete(path);
        // With the file gone, KeyExists answers false and does not throw.
        Assert.False(SaveSerializer.KeyExists("k", s));
    }

    [Fact]
    public void Empty_keys_are_refused_with_an_argument_error()
    {
        var s = Settings(SaveLocation.File);
        Assert.Throws<ArgumentException>(() => SaveSerializer.Save("", 1, s));
        Assert.Throws<ArgumentException>(() => SaveSerializer.Load<int>("", s));
        // Assert.Throws accepts only the exact type, so a null key must give ArgumentException
        // itself and not the derived ArgumentNullException.
        Assert.Throws<ArgumentException>(() => SaveSerializer.KeyExists(null!, s));
        Assert.Throws<ArgumentException>(() => SaveSerializer.DeleteKey("", s));
    }
}
