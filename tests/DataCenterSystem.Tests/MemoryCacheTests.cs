/*
 * Covers the memory store: the record kept beside each value, the capacity warning, and the
 * periodic sweep that deletes expired values. Two clocks drive it. The sweep's period follows game
 * time, advanced with StepGameSeconds, while a value's age follows the wall clock, replaced here
 * by the field now. A sweep test therefore moves now first and then steps game time until a sweep
 * falls due. Records are read directly through the serializer, so looking at one does not count as
 * an access.
 */
using System.Globalization;
using DataCenterSystem.EasySave3;
using Kiln.Engine;
using Kiln.Saves;

namespace DataCenterSystem.Tests;

public sealed class MemoryCacheTests : DataTest
{
    private const string SweepStart = "MemoryCache_Com CleanExpiredCache 执行内存自动清理 ";
    private static readonly SaveSettings MemorySettings = new() { Location = SaveLocation.Memory, Compression = SaveCompression.Gzip };

    private readonly DataService_Entity service;
    private readonly MemoryCache_Com cache;
    /// <summary>
    /// The store reads this through the WallClock delegate, so assigning it takes effect at the
    /// next operation or sweep.
    /// </summary>
    private DateTime now = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Local);

    /// <summary>The record's shape as the game code would read it: a load yields the type the caller asks for.</summary>
    private sealed record Meta(long timestamp, long lastAccess, float sizeKB, bool autoClear);

    public MemoryCacheTests()
    {
        // Built here, not in a field initialiser: those run before the base class boots the engine.
        service = new DataService_Entity();
        cache = service.GetComponent<MemoryCache_Com>()!;
        cache.WallClock = () => now;
        // Raised to match the 10-second steps below; a lower limit would cut each step short and
        // sweeps would come later than the tests count on.
        GameTime.MaximumDeltaTime = 10f;
    }

    /// <summary>
    /// Integer division: 300 gives 30 steps of 10 seconds, while 305 would also give 30. Pass
    /// multiples of 10.
    /// </summary>
    private void StepGameSeconds(int seconds) => Step(seconds / 10, 10f);

    /// <summary>
    /// A record lives in the same memory set as its value, under the value's key plus "_meta": "k"
    /// has its record at "k_meta".
    /// </summary>
    private static Meta RecordOf(string key) => SaveSerializer.Load<Meta>(key + "_meta", MemorySettings);
    private static bool HasRecord(string key) => SaveSerializer.KeyExists(key + "_meta", MemorySettings);
    /// <summary>
    /// Computes the expected size as the store must: bytes of the compressed serialized form,
    /// divided by 1024.
    /// </summary>
    private static float SizeOf<T>(T value) => SaveSerializer.Serialize(value, MemorySettings).Length / 1024f;
    private static string Swept(int n) => $"MemoryCache_Com CleanExpiredCache 已执行清理过期缓存 共清理 {n} 个";

    [Fact]
    public void A_first_write_creates_the_record_and_a_later_write_keeps_only_its_creation_time()
    {
        Await(service.SaveOrUpdate_Memory("k", "first", autoClear: true));
        var created = RecordOf("k");
        Assert.Equal((now.Ticks, now.Ticks, SizeOf("first"), true), (created.timestamp, created.lastAccess, created.sizeKB, created.autoClear));

        var written = now;
        now = now.AddSeconds(42);
        // The value changes type and autoClear is omitted. Last access, size and flag all come
        // from this write, so the flag falls back to false; just the creation time is carried over
        // from the old record.
        Await(service.SaveOrUpdate_Memory("k", new[] { 1, 2, 3 }));
        var updated = RecordOf("k");
        Assert.Equal((written.Ticks, now.Ticks, SizeOf(new[] { 1, 2, 3 }), false), (updated.timestamp, updated.lastAccess, updated.sizeKB, updated.autoClear));
        Assert.Equal([1, 2, 3], Await(service.LoadData_Memory<int[]>("k")));
    }

    [Fact]
    public void A_load_refreshes_the_last_access_and_a_key_test_does_not()
    {
        Await(service.SaveOrUpdate_Memory("k", 1));
        var written = now.Ticks;
        now = now.AddMinutes(5);
        // A key test that refreshed the record would keep a value alive merely because something
        // polls for it.
        Assert.True(Await(service.ContainsKey_Memory("k")));
        Assert.Equal(written, RecordOf("k").lastAccess);

        Assert.Equal(1, Await(service.LoadData_Memory<int>("k")));
        Assert.Equal(now.Ticks, RecordOf("k").lastAccess);
        Assert.Equal(written, RecordOf("k").timestamp);
    }

    /// <summary>
    /// "x_meta" is where the record of "x" lives, so storing a value there would corrupt it.
    /// "_meta" is the same clash for the empty key.
    /// </summary>
    [Theory]
    [InlineData("x_meta")]
    [InlineData("_meta")]
    public void A_key_ending_in_meta_is_refused_and_nothing_is_stored(string key)
    {
        Await(service.SaveOrUpdate_Memory("x", 1));
        var before = RecordOf("x").sizeKB;
        Faults<ArgumentException>(() => service.SaveOrUpdate_Memory(key, 12345));
        Assert.Equal(before, RecordOf("x").sizeKB);
        // The existence check applies to the bare suffix alone, because "x_meta" rightly exists as
        // the record of "x".
        Assert.False(key == "_meta" && SaveSerializer.KeyExists("_meta", MemorySettings));
    }

    [Theory]
    [InlineData("k_meta")]
    [InlineData("_meta")]
    public void A_key_ending_in_meta_is_refused_by_key_test_and_delete_and_the_record_stays_for_the_sweep(string key)
    {
        Await(service.SaveOrUpdate_Memory("k", 1, autoClear: true));
        Assert.Contains("_meta", Faults<ArgumentException>(() => service.ContainsKey_Memory(key)).Message);
        Assert.Contains("_meta", Faults<ArgumentException>(() => service.DeletData_Memory(key)).Message);
        // Had the delete gone through, the value would have lost its record and the sweep could no
        // longer judge its age.
        Assert.True(HasRecord("k"));

        // One hour is past the 1800-second idle limit, and 300 game seconds make exactly one sweep
        // due.
        now = now.AddHours(1);
        StepGameSeconds(300);
        Assert.Equal(Swept(1), Logs.Texts(LogLevel.Info)[^1]);
        Assert.False(Await(service.ContainsKey_Memory("k")));
        Assert.False(HasRecord("k"));
    }

    [Fact]
    public void The_memory_store_keeps_one_set_per_path()
    {
        var first = Path.Combine(TempRoot, "first");
        Await(service.Setting_SavePath_Memory(DataService_Entity.Directory.CustomPath, first));
        Await(service.SaveOrUpdate_Memory("k", "first"));
        Await(service.Setting_SavePath_Memory(DataService_Entity.Directory.CustomPath, Path.Combine(TempRoot, "second")));
        Assert.False(Await(service.ContainsKey_Memory("k")));
        Await(service.SaveOrUpdate_Memory("k", "second"));

        Await(service.Setting_SavePath_Memory(DataService_Entity.Directory.CustomPath, first));
        Assert.Equal("first", Await(service.LoadData_Memory<string>("k")));
        // MemorySettings names no custom folder, so this looks in the default set and shows that
        // neither write ended up there.
        Assert.False(SaveSerializer.KeyExists("k", MemorySettings));
    }

    [Fact]
    public void A_write_that_stores_nothing_writes_no_record_and_runs_no_capacity_check()
    {
        var full = 0;
        cache.OnCacheFull = () => full++;
        // An empty key and a null value store nothing, so bookkeeping must be skipped too;
        // otherwise a record would exist without a value.
        Await(service.SaveOrUpdate_Memory("", new string('x', 4000)));
        Await(service.SaveOrUpdate_Memory<string?>("k", null));

        Assert.False(SaveSerializer.KeyExists("_meta", MemorySettings));
        Assert.False(HasRecord("k"));
        Assert.Equal(0, full);
        Assert.Empty(Logs.Texts(LogLevel.Error));
    }

    [Fact]
    public void Crossing_the_capacity_line_logs_the_warning_and_raises_the_callback_on_every_write_above_it()
    {
        var full = 0;
        cache.OnCacheFull = () => full++;
        Await(service.SaveOrUpdate_Memory("tiny", 1));
        Assert.Equal(0, full);

        // Varied hex digits resist compression. A repeated character would shrink under Gzip and
        // might stay below the capacity line.
        var big = string.Concat(Enumerable.Range(0, 60).Select(i => (i * 7919).ToString("x")));
        Await(service.SaveOrUpdate_Memory("big", big));
        // The total covers both values, in MB. The line is 0.1 KB, that is 0.1 / 1024 =
        // 9.765625E-05 MB, which is why the message shows a total of 0.0MB yet still warns.
        var totalMB = (SizeOf(1) + SizeOf(big)) / 1024f;
        var expected = string.Format(CultureInfo.InvariantCulture,
            "MemoryCache_Com AddOrUpdateCache 缓存容量已达警示线 {0:F1}MB / {1}MB -- 更新的内容 key: {2} -- 更新的总容量(不包含更新差值): {3}",
            totalMB, 0.1f / 1024f, "big", SizeOf(big));
        Assert.Equal([expected], Logs.Texts(LogLevel.Error));
        Assert.StartsWith("MemoryCache_Com AddOrUpdateCache 缓存容量已达警示线 0.0MB / 9.765625E-05MB -- 更新的内容 key: big -- 更新的总容量(不包含更新差值): 0.", expected);
        Assert.Equal(1, full);

        // Rewriting the small value adds nothing, but the total is still above the line, so the
        // callback fires again: it reports each write above the line, not just the crossing.
        Await(service.SaveOrUpdate_Memory("tiny", 2));
        Assert.Equal(2, full);
    }

    [Fact]
    public void The_sweep_keeps_values_idle_for_exactly_the_limit_and_deletes_auto_clear_values_idle_longer()
    {
        var start = now;
        Await(service.SaveOrUpdate_Memory("a", 1, autoClear: true));
        Await(service.SaveOrUpdate_Memory("b", 2));
        Await(service.SaveOrUpdate_Memory("c", 3, autoClear: true));

        // At 290 game seconds no sweep is due; the next 10 complete the 300-second period.
        StepGameSeconds(290);
        Assert.DoesNotContain(SweepStart, Logs.Texts(LogLevel.Info));
        // Idle for exactly 1800 seconds is still within the limit, so the comparison has to be
        // strict.
        now = start.AddSeconds(1800);
        StepGameSeconds(10);
        Assert.Equal([SweepStart, Swept(0)], Logs.Texts(LogLevel.Info));
        // This load resets the last access of "c" to the current time, which is what separates it
        // from "a" below.
        Assert.Equal(3, Await(service.LoadData_Memory<int>("c")));

        // One tick more is enough: "a" has been idle for 1800 seconds plus 100 nanoseconds and
        // goes, while "c" has been idle for a single tick and stays.
        now = start.AddSeconds(1800).AddTicks(1);
        StepGameSeconds(300);
        Assert.Equal(Swept(1), Logs.Texts(LogLevel.Info)[^1]);
        Assert.False(Await(service.ContainsKey_Memory("a")));
        Assert.False(HasRecord("a"));
        Assert.True(Await(service.ContainsKey_Memory("c")));

        // A year later "c" expires at last, but "b" was saved without autoClear and no age makes
        // the sweep take it.
        now = start.AddYears(1);
        StepGameSeconds(300);
        Assert.Equal(Swept(1), Logs.Texts(LogLevel.Info)[^1]);
        Assert.True(Await(service.ContainsKey_Memory("b")));
        Assert.False(Await(service.ContainsKey_Memory("c")));
    }

    [Fact]
    public void Writing_again_without_auto_clear_protects_a_value_from_the_sweep()
    {
        Await(service.SaveOrUpdate_Memory("k", 1, autoClear: true));
        Await(service.SaveOrUpdate_Memory("k", 1));
        now = now.AddDays(1);
        StepGameSeconds(300);
        Assert.Equal(Swept(0), Logs.Texts(LogLevel.Info)[^1]);
        Assert.True(Await(service.ContainsKey_Memory("k")));
    }

    [Fact]
    public void While_game_time_stands_still_no_sweep_runs_and_the_first_one_after_deletes_all_that_expired()
    {
        Await(service.SaveOrUpdate_Memory("a", 1, autoClear: true));
        Await(service.SaveOrUpdate_Memory("b", 2, autoClear: true));
        Host.TimeScale = 0;
        now = now.AddHours(2);
        // 500 steps of 10 seconds would cover many periods, but a time scale of 0 turns them into
        // no game time. Expiry still accrues on the wall clock, so the first sweep afterwards
        // removes both values.
        Step(500, 10f);
        Assert.DoesNotContain(SweepStart, Logs.Texts(LogLevel.Info));

        Host.TimeScale = 1;
        StepGameSeconds(300);
        Assert.Equal([SweepStart, Swept(2)], Logs.Texts(LogLevel.Info));
    }

    [Fact]
    public void A_stopped_cleaner_sweeps_no_more_and_a_restarted_one_sweeps_every_period_again()
    {
        cache.Stop_AutoCacheCleaner();
        // Long enough for three sweeps if the cleaner were still running.
        StepGameSeconds(900);
        Assert.Empty(Logs.Texts(LogLevel.Info));

        cache.Start_AutoCacheCleaner();
        // The second start must not add a second loop: 600 seconds hold two periods, and two loops
        // would log four sweeps.
        cache.Start_AutoCacheCleaner();
        StepGameSeconds(600);
        Assert.Equal(2, Logs.Texts(LogLevel.Info).Count(t => t == SweepStart));
    }

    [Fact]
    public void An_unreadable_record_is_logged_and_the_sweep_goes_on_with_the_other_keys_and_later_sweeps()
    {
        Await(service.SaveOrUpdate_Memory("bad", 1, autoClear: true));
        Await(service.SaveOrUpdate_Memory("good", 2, autoClear: true));
        // Replaces the record with a string, so reading it as a record fails during the sweep.
        SaveSerializer.Save("bad_meta", "not a record", MemorySettings);
        // Starts from an empty log, so that the single error asserted below is the sweep's own.
        Logs.Clear();
        now = now.AddHours(1);

        StepGameSeconds(300);
        Assert.StartsWith("MemoryCache_Com CleanExpiredCache 读取元数据失败 key: bad -- e: ", Assert.Single(Logs.Texts(LogLevel.Error)));
        Assert.Equal(Swept(1), Logs.Texts(LogLevel.Info)[^1]);
        Assert.False(Await(service.ContainsKey_Memory("good")));

        // The failure must not have ended the loop: another period brings another sweep.
        StepGameSeconds(300);
        Assert.Equal(2, Logs.Texts(LogLevel.Info).Count(t => t == SweepStart));
    }

    [Fact]
    public void Disposing_the_service_does_not_stop_the_sweep()
    {
        // The cleaner's life is not tied to the service; only Stop_AutoCacheCleaner is shown to
        // end it.
        service.Dispose();
        StepGameSeconds(300);
        Assert.Contains(SweepStart, Logs.Texts(LogLevel.Info));
    }

    [Fact]
    public void Delete_removes_value_and_record_and_a_missing_key_leaves_a_stray_record_alone()
    {
        Await(service.SaveOrUpdate_Memory("k", 1));
        Assert.True(Await(service.DeletData_Memory("k")));
        Assert.False(Await(service.ContainsKey_Memory("k")));
        Assert.False(HasRecord("k"));

        // A record without a value. Delete finds no value, answers true at once and leaves the
        // record untouched.
        SaveSerializer.Save("ghost_meta", new Meta(0, 0, 0, false), MemorySettings);
        Assert.True(Await(service.DeletData_Memory("ghost")));
        Assert.True(HasRecord("ghost"));
    }

    [Fact]
    public void Clear_removes_every_value_and_record()
    {
        Await(service.SaveOrUpdate_Memory("a", 1));
        Await(service.SaveOrUpdate_Memory("b", 2, autoClear: true));
        Assert.True(Await(service.ClearSave_Memory()));
        Assert.False(Await(service.ContainsKey_Memory("a")));
        Assert.False(HasRecord("b"));
        Assert.Empty(CachedKeysOf(cache));
    }
}
