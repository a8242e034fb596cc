/*
 * Exercises the data service through its task-returning operations on the file, prefs and memory
 * stores. A test builds a service, runs operations through the Await and Faults helpers of the
 * base class, then checks the answers, the save file on disk, the error log or the store's private
 * key list. Some tests change storage behind the service's back, with the serializer, plain file
 * calls or a child process, to pin down how it treats content it did not write. Path tests change
 * the store settings first, since later operations read and write wherever those settings point.
 */
using DataCenterSystem.EasySave3;
using Kiln.Engine;
using Kiln.Saves;

namespace DataCenterSystem.Tests;

public sealed class DataServiceTests : DataTest
{
    private sealed class Progress
    {
        public int Launches;
        public string Language = "";
    }

    [Fact]
    public void The_first_service_is_the_instance_with_three_stores_and_a_second_one_has_none()
    {
        // Construction order matters: the first service claims Instance and gets the stores, so
        // the second has no component to pass a call to.
        var first = new DataService_Entity();
        var second = new DataService_Entity();

        Assert.Same(first, DataService_Entity.Instance);
        Assert.Equal([typeof(FileSave_Com), typeof(PrefsCache_Com), typeof(MemoryCache_Com)], first.GetComponents().Select(c => c.GetType()));
        Assert.Equal(0, second.ComponentCount);
        // The missing store surfaces as a faulted task, not as an exception thrown from the call
        // itself; Faults would not catch the latter.
        Faults<InvalidOperationException>(() => second.SaveOrUpdate_File("k", 1));
        Faults<InvalidOperationException>(() => second.LoadData_Memory<int>("k"));
        Faults<InvalidOperationException>(() => second.Setting_SavePath_All(DataService_Entity.Directory.DataPath));
        Assert.False(File.Exists(SaveFilePath));

        // Disposing does not vacate Instance, so code that still reads it gets the disposed
        // service rather than null.
        first.Dispose();
        Assert.Same(first, DataService_Entity.Instance);
    }

    [Fact]
    public void Each_store_keeps_its_own_keys()
    {
        var service = new DataService_Entity();
        Await(service.SaveOrUpdate_File("p", new Progress { Launches = 3, Language = "fr" }));

        var p = Await(service.LoadData_File<Progress>("p"));
        Assert.Equal((3, "fr"), (p.Launches, p.Language));
        // These loads run before anything is saved to prefs or memory, so a hit here could only
        // come from the file store leaking its key.
        Faults<KeyNotFoundException>(() => service.LoadData_Prefs<Progress>("p"));
        Faults<KeyNotFoundException>(() => service.LoadData_Memory<Progress>("p"));

        Await(service.SaveOrUpdate_Prefs("p", 1));
        Await(service.SaveOrUpdate_Memory("p", 2));
        Assert.Equal(1, Await(service.LoadData_Prefs<int>("p")));
        Assert.Equal(2, Await(service.LoadData_Memory<int>("p")));
        // Reading the file value last shows that the two later writes under the same key did not
        // replace it.
        Assert.Equal(3, Await(service.LoadData_File<Progress>("p")).Launches);
    }

    /// <summary>
    /// Null and empty keys take the same path as a key that was never saved: callers need to handle
    /// just KeyNotFoundException for an absent value.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("never-saved")]
    public void Loading_an_empty_or_missing_key_faults(string? key)
    {
        var service = new DataService_Entity();
        Faults<KeyNotFoundException>(() => service.LoadData_File<int>(key!));
        Faults<KeyNotFoundException>(() => service.LoadData_Prefs<int>(key!));
        // A miss is reported through the task alone; an error line here would flood the log of
        // callers that probe for optional data.
        Assert.Empty(Logs.Texts(LogLevel.Error));
    }

    /// <summary>
    /// A rejected save still completes without a fault, so a caller cannot tell from the task that
    /// nothing was stored. The reference manager appears anyway, which shows that it is set up
    /// before the key and value are checked.
    /// </summary>
    [Fact]
    public void Saving_an_empty_key_or_null_stores_and_records_nothing_but_creates_the_reference_manager()
    {
        var service = new DataService_Entity();
        Await(service.SaveOrUpdate_File("", 1));
        Await(service.SaveOrUpdate_File<string?>("k", null));

        Assert.False(File.Exists(SaveFilePath));
        Assert.Empty(CachedKeysOf(service.GetComponent<FileSave_Com>()!));
        Assert.Equal(1, ReferenceManagers());
    }

    [Fact]
    public void Saving_a_key_twice_keeps_one_recorded_key_and_the_second_value()
    {
        var service = new DataService_Entity();
        Await(service.SaveOrUpdate_File("k", 1));
        Await(service.SaveOrUpdate_File("k", 2));

        // The key list behaves as a set: the second save replaces the value and adds no second
        // entry.
        Assert.Equal(["k"], CachedKeysOf(service.GetComponent<FileSave_Com>()!));
        Assert.Equal(2, Await(service.LoadData_File<int>("k")));
    }

    [Fact]
    public void Delete_of_a_missing_key_is_true_and_of_an_existing_key_removes_it()
    {
        var service = new DataService_Entity();
        // True means that the key is absent afterwards, not that something was removed, so
        // deleting twice is harmless.
        Assert.True(Await(service.DeletData_File("nothing")));
        Await(service.SaveOrUpdate_File("k", 1));
        Await(service.SaveOrUpdate_File("other", 2));

        Assert.True(Await(service.DeletData_File("k")));
        Assert.False(Await(service.ContainsKey_File("k")));
        Assert.Equal(["other"], CachedKeysOf(service.GetComponent<FileSave_Com>()!));
        Assert.Equal(2, Await(service.LoadData_File<int>("other")));
    }

    [Fact]
    public void A_failed_storage_delete_is_logged_answers_false_and_keeps_the_key_listed()
    {
        var service = new DataService_Entity();
        Await(service.SaveOrUpdate_File("k", 1));
        // A folder where this writer's temporary file must go makes the rewrite fail.
        var temp = TempFiles.TempPathOf(SaveFilePath);
        Directory.CreateDirectory(temp);

        // A delete that fails while rewriting the file answers false and logs, whereas a file that
        // cannot be parsed faults the task, as the damaged-file test shows.
        Assert.False(Await(service.DeletData_File("k")));
        var line = Assert.Single(Logs.Texts(LogLevel.Error));
        Assert.StartsWith("DeletData() 删除数据异常 key: k -- e: ", line);
        // The key leaves the list only once storage has dropped it. Removing it earlier would
        // leave the list without a key that the file still holds.
        Assert.Equal(["k"], CachedKeysOf(service.GetComponent<FileSave_Com>()!));
        Assert.True(Await(service.ContainsKey_File("k")));

        // With the obstacle gone the same call succeeds, so a failed delete leaves no state behind
        // that blocks a retry.
        Directory.Delete(temp);
        Assert.True(Await(service.DeletData_File("k")));
        Assert.Empty(CachedKeysOf(service.GetComponent<FileSave_Com>()!));
    }

    [Fact]
    public void Clear_removes_keys_of_an_earlier_run_and_a_failed_clear_is_logged_and_false()
    {
        // Saved past the service, so its key list does not know "earlier". Clearing must therefore
        // empty the storage itself; deleting just the recorded keys would leave this one behind.
        SaveSerializer.Save("earlier", 1, new SaveSettings { Compression = SaveCompression.Gzip, CacheDefaultFile = false });
        var service = new DataService_Entity();
        Await(service.SaveOrUpdate_File("now", 2));

        Assert.True(Await(service.ClearSave_File()));
        Assert.False(Await(service.ContainsKey_File("earlier")));
        Assert.Empty(CachedKeysOf(service.GetComponent<FileSave_Com>()!));

        Await(service.SaveOrUpdate_File("now", 2));
        // A folder in place of the save file makes the clear fail on demand. The key list must
        // then survive, just as it does after a failed delete.
        File.Delete(SaveFilePath);
        Directory.CreateDirectory(SaveFilePath);
        Assert.False(Await(service.ClearSave_File()));
        Assert.Equal($"ClearSave() 清除所有数据异常 -- e: The save file \"{SaveFilePath}\" is a folder.", Assert.Single(Logs.Texts(LogLevel.Error)));
        Assert.Equal(["now"], CachedKeysOf(service.GetComponent<FileSave_Com>()!));
    }

    [Fact]
    public void A_damaged_save_file_faults_load_save_and_key_test_is_never_overwritten_and_clear_removes_it()
    {
        var service = new DataService_Entity();
        // The text cannot be parsed as a save. Treating it as empty would let the next save
        // overwrite data that might still be recoverable, so load, save, key test and delete must
        // fault and leave the bytes alone.
        File.WriteAllText(SaveFilePath, "not a save");

        Assert.Equal(SaveFilePath, Faults<SaveFileException>(() => service.LoadData_File<int>("k")).FilePath);
        Assert.Contains(SaveFilePath, Faults<SaveFileException>(() => service.SaveOrUpdate_File("k", 1)).Message);
        Faults<SaveFileException>(() => service.ContainsKey_File("k"));
        Faults<SaveFileException>(() => service.DeletData_File("k"));
        Assert.Equal("not a save", File.ReadAllText(SaveFilePath));

        // Clearing is the way out of a damaged file: it succeeds where the other operations fault,
        // and saving works again afterwards.
        Assert.True(Await(service.ClearSave_File()));
        Await(service.SaveOrUpdate_File("k", 1));
        Assert.Equal(1, Await(service.LoadData_File<int>("k")));
    }

    [Fact]
    public void Path_settings_reach_the_chosen_stores_and_the_custom_path_stays_when_the_kind_changes()
    {
        var service = new DataService_Entity();
        var folder = Path.Combine(TempRoot, "custom");
        Await(service.Setting_SavePath_All(DataService_Entity.Directory.CustomPath, folder));
        // The cast relies on each component of the service being a store derived from
        // BaseSave_Com; adding another kind of component would break this loop.
        foreach (var store in service.GetComponents().Cast<BaseSave_Com>())
            Assert.Equal((SaveDirectory.CustomPath, folder), (SettingsOf(store).Directory, SettingsOf(store).CustomPath));

        Await(service.SaveOrUpdate_File("k", 1));
        Assert.True(File.Exists(Path.Combine(folder, SaveSettings.DefaultFileName)));

        // No folder is passed here, so just the directory kind changes. The earlier custom folder
        // stays in the settings, and the file store keeps its own kind because settings are held
        // per store.
        Await(service.Setting_SavePath_Prefs(DataService_Entity.Directory.DataPath));
        var prefs = SettingsOf(service.GetComponent<PrefsCache_Com>()!);
        Assert.Equal((SaveDirectory.DataPath, folder), (prefs.Directory, prefs.CustomPath));
        Assert.Equal(SaveDirectory.CustomPath, SettingsOf(service.GetComponent<FileSave_Com>()!).Directory);
    }

    [Fact]
    public void Bad_custom_paths_fault_with_clear_errors()
    {
        var service = new DataService_Entity();
        // Choosing a custom path without a folder is accepted; the error comes from the first
        // operation that has to resolve the path.
        Await(service.Setting_SavePath_File(DataService_Entity.Directory.CustomPath));
        Assert.Contains("custom save folder is empty", Faults<ArgumentException>(() => service.SaveOrUpdate_File("k", 1)).Message);

        var file = Path.Combine(TempRoot, "a-file");
        File.WriteAllText(file, "x");
        Await(service.Setting_SavePath_File(DataService_Entity.Directory.CustomPath, file));
        Assert.Contains("is a file, not a folder", Faults<SaveFileException>(() => service.SaveOrUpdate_File("k", 1)).Message);
        // The refused save must not have replaced or truncated the file that stands where a folder
        // was expected.
        Assert.Equal("x", File.ReadAllText(file));
    }

    [Fact]
    public void A_missing_custom_folder_means_absent_and_is_created_by_the_first_save()
    {
        var service = new DataService_Entity();
        var folder = Path.Combine(TempRoot, "deep", "folder");
        Await(service.Setting_SavePath_File(DataService_Entity.Directory.CustomPath, folder));

        // With no folder there can be no keys: the key test answers false, while delete and clear
        // answer true because their goal is already met. None of them may create the folder as a
        // side effect.
        Assert.False(Await(service.ContainsKey_File("k")));
        Assert.True(Await(service.DeletData_File("k")));
        Assert.True(Await(service.ClearSave_File()));
        Assert.False(Directory.Exists(folder));

        Await(service.SaveOrUpdate_File("k", 1));
        Assert.Equal(1, Await(service.LoadData_File<int>("k")));
    }

    [Fact]
    public void One_reference_manager_serves_all_open_scenes_and_a_new_one_follows_an_unload()
    {
        var service = new DataService_Entity();
        // Two scenes are open while three different stores run, so a manager made per scene or per
        // store would push the count above one.
        var first = Scenes.CreateEmpty("First");
        Scenes.CreateEmpty("Second");
        Await(service.SaveOrUpdate_File("k", 1));
        Await(service.ContainsKey_Prefs("k"));
        Await(service.DeletData_Memory("k"));
        Assert.Equal(1, ReferenceManagers());
        var node = SceneNode.Find(BaseSave_Com.ReferenceManagerName)!;
        Assert.NotNull(node.GetPart<SaveReferences>());
        Assert.Same(first, node.Scene);

        // The manager lives in the first scene and goes away with it. A cached reference to it
        // would now be stale, so the next operation, even a plain load, has to look again and
        // create one in the scene that remains.
        Scenes.Unload(first);
        Await(service.LoadData_File<int>("k"));
        Assert.Equal(1, ReferenceManagers());
        Assert.Equal("Second", SceneNode.Find(BaseSave_Com.ReferenceManagerName)!.Scene.Name);
    }

    [Fact]
    public void A_key_with_an_unpaired_surrogate_faults_every_store_operation_and_the_key_it_would_become_is_untouched()
    {
        var service = new DataService_Entity();
        // The first key ends in a high surrogate without its low half. Encoding to UTF-8 by
        // default turns that into U+FFFD, which is the second key, so without a check both would
        // address the same entry.
        const string cut = "ann\uD83D", replaced = "ann\uFFFD";
        Await(service.SaveOrUpdate_File(replaced, "file"));
        Await(service.SaveOrUpdate_Prefs(replaced, "prefs"));
        Await(service.SaveOrUpdate_Memory(replaced, "memory"));

        // Four operations on each of three stores. Reads must fault as well as writes, or a lookup
        // of the cut key would return the other key's value.
        foreach (var op in new Func<Task>[]
                 {
                     () => service.SaveOrUpdate_File(cut, "x"), () => service.LoadData_File<string>(cut), () => service.ContainsKey_File(cut), () => service.DeletData_File(cut),
                     () => service.SaveOrUpdate_Prefs(cut, "x"), () => service.LoadData_Prefs<string>(cut), () => service.ContainsKey_Prefs(cut), () => service.DeletData_Prefs(cut),
                     () => service.SaveOrUpdate_Memory(cut, "x"), () => service.LoadData_Memory<string>(cut), () => service.ContainsKey_Memory(cut), () => service.DeletData_Memory(cut),
                 })
            Assert.Contains("unpaired UTF-16 surrogate", Faults<ArgumentException>(op).Message);

        Assert.Equal("file", Await(service.LoadData_File<string>(replaced)));
        Assert.Equal("prefs", Await(service.LoadData_Prefs<string>(replaced)));
        Assert.Equal("memory", Await(service.LoadData_Memory<string>(replaced)));
        Assert.Equal([replaced], CachedKeysOf(service.GetComponent<FileSave_Com>()!));
    }

    [Fact]
    public void A_save_file_changed_by_another_process_between_two_loads_is_seen()
    {
        var service = new DataService_Entity();
        Await(service.SaveOrUpdate_File("greeting", "hello"));
        // This first load gives the store a chance to keep the content in memory; the load after
        // the child's write must still go back to the disk.
        Assert.Equal("hello", Await(service.LoadData_File<string>("greeting")));

        Assert.Equal(["saved"], ChildProcess.Run("save", App.PersistentDataPath, "greeting", "hello from the child"));
        Assert.Equal("hello from the child", Await(service.LoadData_File<string>("greeting")));
    }

    [Fact]
    public void Saved_data_survives_into_a_new_process()
    {
        // The child runs before this process has a service, so the value can come only from the
        // file, not from anything held in memory here.
        var lines = ChildProcess.Run("save", App.PersistentDataPath, "greeting", "hello from the child");
        Assert.Equal(["saved"], lines);

        var service = new DataService_Entity();
        Assert.Equal("hello from the child", Await(service.LoadData_File<string>("greeting")));
    }
}
