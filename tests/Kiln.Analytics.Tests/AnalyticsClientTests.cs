using System.Text.Json;
using Kiln.Engine;
using Kiln.Testing;

namespace Kiln.Analytics.Tests;

public sealed class AnalyticsClientTests : EngineTest
{
    private const string AppId = "0123456789abcdef0123456789abcdef";

    private string QueueFolder => Path.Combine(TempRoot, "queue");

    private void Init(string url, AnalyticsMode mode = AnalyticsMode.Normal) =>
        AnalyticsClient.Init(new AnalyticsConfig(AppId, url, mode) { QueueFolder = QueueFolder, FlushIntervalSeconds = 0.05f });

    private void SendAll() => StepUntil(() => AnalyticsClient.IsIdle(), "the queue to drain");

    private static Dictionary<string, object?> Props(params (string Key, object? Value)[] pairs) =>
        pairs.ToDictionary(p => p.Key, p => p.Value);

    [Fact]
    public void Events_reach_the_receiver_in_order_with_super_properties_and_formatted_dates()
    {
        using var receiver = TestReceiver.Start(TempRoot);
        Init(receiver.Url);
        AnalyticsClient.SetSuperProperties(Props(("bundle_id", "com.test"), ("app_version", "1")));
        AnalyticsClient.SetDynamicSuperProperties(() => Props(("app_version", "dyn")));
        AnalyticsClient.Track("first", Props(("when", new DateTime(2025, 1, 5, 7, 8, 9, 10)), ("n", 3)));
        AnalyticsClient.UserSet(Props(("level", 7)));
        AnalyticsClient.Track("second");
        SendAll();

        var events = receiver.Events();
        Assert.Equal(["first", null, "second"], events.Select(e => e.TryGetProperty("#event_name", out var n) ? n.GetString() : null));
        var first = events[0].GetProperty("properties");
        Assert.Equal(["bundle_id", "app_version", "when", "n"], first.EnumerateObject().Select(p => p.Name));
        Assert.Equal("dyn", first.GetProperty("app_version").GetString());
        Assert.Equal("2025-01-05 07:08:09.010", first.GetProperty("when").GetString());
        Assert.Equal(3, first.GetProperty("n").GetInt32());
        Assert.Equal("user_set", events[1].GetProperty("#type").GetString());
        Assert.Equal(["level"], events[1].GetProperty("properties").EnumerateObject().Select(p => p.Name));
        Assert.Equal(0, AnalyticsClient.QueuedCount());
    }

    [Fact]
    public void Events_tracked_offline_stay_on_disk_across_exit_and_go_out_on_the_next_run()
    {
        using var unreachable = new UnreachablePort();
        Init(TestReceiver.UnreachableUrl(unreachable));
        AnalyticsClient.Track("offline_1");
        AnalyticsClient.Track("offline_2");
        Step(30);
        AnalyticsClient.Shutdown(Waits.HangBound);
        Assert.Equal(2, File.ReadAllLines(Path.Combine(QueueFolder, "events.jsonl")).Length);

        using var receiver = TestReceiver.Start(TempRoot);
        Init(receiver.Url);
        AnalyticsClient.Track("online");
        SendAll();
        Assert.Equal(["offline_1", "offline_2", "online"], receiver.Events().Select(e => e.GetProperty("#event_name").GetString()));
    }

    [Fact]
    public void Temporary_files_that_killed_writers_left_beside_the_queue_are_removed_once_stale_and_nothing_else_is()
    {
        // Started first: the fresh file must still be inside the writers' grace of seconds when the send looks.
        using var receiver = TestReceiver.Start(TempRoot);
        Directory.CreateDirectory(QueueFolder);
        string Temp(string file, string writer, int minutesOld)
        {
            var path = Path.Combine(QueueFolder, $"{file}.{writer}.tmp");
            File.WriteAllText(path, "left");
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(-minutesOld));
            return path;
        }
        var stale = Temp("events.jsonl", new string('a', 32), 5);
        var fresh = Temp("events.jsonl", new string('b', 32), 0);
        var notAWriters = Temp("events.jsonl", "backup", 5);
        var otherFile = Temp("other.jsonl", new string('c', 32), 5);

        Init(receiver.Url);
        AnalyticsClient.Track("one");
        SendAll();

        Assert.False(File.Exists(stale));
        Assert.All(new[] { fresh, notAWriters, otherFile }, f => Assert.True(File.Exists(f), f));
    }

    [Fact]
    public void A_damaged_queue_line_is_dropped_with_a_warning_and_the_rest_is_sent()
    {
        Directory.CreateDirectory(QueueFolder);
        File.WriteAllText(Path.Combine(QueueFolder, "events.jsonl"),
            "{\"#type\":\"track\",\"#event_name\":\"kept\",\"properties\":{}}\n{\"#type\":\"tr");
        using var receiver = TestReceiver.Start(TempRoot);
        Init(receiver.Url);
        AnalyticsClient.Track("after");
        SendAll();
        Assert.Equal(["kept", "after"], receiver.Events().Select(e => e.GetProperty("#event_name").GetString()));
        Assert.Contains("[Analytics] 1 damaged queue lines were dropped", Logs.Texts(LogLevel.Warning));
    }

    [Fact]
    public void Install_comes_only_on_the_first_start_and_start_and_end_come_every_run()
    {
        using var receiver = TestReceiver.Start(TempRoot);
        for (var run = 0; run < 2; run++)
        {
            Init(receiver.Url);
            foreach (var kind in new[] { AutoTrackEvent.AppInstall, AutoTrackEvent.AppCrash, AutoTrackEvent.AppStart, AutoTrackEvent.AppEnd })
                AnalyticsClient.EnableAutoTrack(kind);
            AnalyticsClient.Shutdown(Waits.HangBound);
        }
        Assert.Equal(["app_install", "app_start", "app_end", "app_start", "app_end"],
            receiver.Events().Select(e => e.GetProperty("#event_name").GetString()));
    }

    /// <summary>A saved identity is kept as written; a damaged one is replaced by a new device id, and install is sent again.</summary>
    [Theory]
    [InlineData("""{"DistinctId":"dev1","AccountId":"acc1"}""", "dev1", "acc1")]
    [InlineData("""{"Other":[1,{}],"DistinctId":"dev2","AccountId":null}""", "dev2", null)]
    [InlineData("""{"distinctid":"dev3"}""", null, null)]
    [InlineData("""{"DistinctId":""}""", null, null)]
    [InlineData("""{"DistinctId":7}""", null, null)]
    [InlineData("""{"DistinctId":"dev4","AccountId":{}}""", null, null)]
    [InlineData("""["dev5"]""", null, null)]
    [InlineData("""null""", null, null)]
    [InlineData("""{"DistinctId":"dev6",}""", null, null)]
    [InlineData("""{"DistinctId":"\ud800"}""", null, null)]
    public void A_saved_identity_is_kept_and_a_damaged_one_replaced(string saved, string? distinctId, string? accountId)
    {
        Directory.CreateDirectory(QueueFolder);
        File.WriteAllText(Path.Combine(QueueFolder, "identity.json"), saved);
        using var receiver = TestReceiver.Start(TempRoot);
        Init(receiver.Url);
        AnalyticsClient.EnableAutoTrack(AutoTrackEvent.AppInstall);
        AnalyticsClient.Track("one");
        SendAll();

        var events = receiver.Events();
        var sent = events[^1];
        Assert.Equal(distinctId is null ? ["app_install", "one"] : ["one"], events.Select(e => e.GetProperty("#event_name").GetString()));
        if (distinctId is null) Assert.Matches("^[0-9a-f]{32}$", sent.GetProperty("#distinct_id").GetString());
        else Assert.Equal(distinctId, sent.GetProperty("#distinct_id").GetString());
        Assert.Equal(accountId, sent.TryGetProperty("#account_id", out var account) ? account.GetString() : null);
    }

    [Fact]
    public void A_timed_event_carries_its_duration_and_login_sets_the_account()
    {
        using var receiver = TestReceiver.Start(TempRoot);
        Init(receiver.Url);
        // The duration is real time: a clock of the test's, so that fast frames cannot make it round to 0.
        var now = 100.0;
        GameTime.SetRealtimeClock(() => now);
        AnalyticsClient.TimeEvent("level", AppId);
        now += 2.5;
        AnalyticsClient.Login("player-7");
        AnalyticsClient.Track("level");
        GameTime.SetRealtimeClock(null);
        SendAll();
        var e = receiver.Events().Single();
        Assert.Equal(2.5, e.GetProperty("properties").GetProperty("#duration").GetDouble());
        Assert.Equal("player-7", e.GetProperty("#account_id").GetString());
    }

    [Fact]
    public void The_app_id_never_reaches_the_log()
    {
        using var receiver = TestReceiver.Start(TempRoot);
        AnalyticsClient.EnableLog(true);
        Init(receiver.Url, AnalyticsMode.Debug);
        AnalyticsClient.Track("one");
        SendAll();
        Log.Info(new AnalyticsConfig(AppId, receiver.Url));
        Assert.Contains("[Analytics] sent 1 events", Logs.Texts());
        Assert.DoesNotContain(Logs.Texts(), t => t.Contains(AppId));
    }

    [Fact]
    public void The_receiver_refuses_what_is_not_an_event_array_or_too_large_and_stores_nothing_on_a_dry_run()
    {
        using var receiver = TestReceiver.Start(TempRoot);
        using var http = new HttpClient();
        var bad = Task.Run(() => http.PostAsync(receiver.Url, new StringContent("{\"a\":1}"))).Result;
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, bad.StatusCode);
        var dry = new HttpRequestMessage(HttpMethod.Post, receiver.Url) { Content = new StringContent("[{\"a\":1}]") };
        dry.Headers.Add("X-Analytics-Dry-Run", "1");
        Assert.True(Task.Run(() => http.SendAsync(dry)).Result.IsSuccessStatusCode);
        var huge = "[" + string.Join(",", Enumerable.Repeat("{\"pad\":\"" + new string('x', 1000) + "\"}", 1100)) + "]";
        var tooLarge = Task.Run(() => http.PostAsync(receiver.Url, new StringContent(huge))).Result;
        Assert.Equal(System.Net.HttpStatusCode.RequestEntityTooLarge, tooLarge.StatusCode);
        Assert.Empty(receiver.Events());
    }

    [Theory]
    [InlineData("https://collect.example.com/e", true)]
    [InlineData("http://127.0.0.1:9000/e", true)]
    [InlineData("http://localhost:9000/e", true)]
    [InlineData("http://[::1]:9000/e", true)]
    [InlineData("http://collect.example.com/e", false)]
    [InlineData("ftp://127.0.0.1/e", false)]
    [InlineData("not a url", false)]
    [InlineData("", false)]
    public void Receiver_urls_must_be_https_or_loopback_http(string url, bool accepted) =>
        Assert.Equal(accepted, ReceiverAddress.TryParse(url, out _, out _));

    [Fact]
    public void A_refused_receiver_url_keeps_events_on_disk_and_logs_why()
    {
        Init("http://collect.example.com/e");
        AnalyticsClient.Track("kept");
        Step(10);
        AnalyticsClient.Shutdown(Waits.HangBound);
        Assert.Contains("[Analytics] events are kept on disk and not sent: plain HTTP is accepted only for loopback receivers", Logs.Texts(LogLevel.Error));
        Assert.Single(File.ReadAllLines(Path.Combine(QueueFolder, "events.jsonl")));
    }

    public override void Dispose()
    {
        AnalyticsClient.Shutdown(TimeSpan.FromSeconds(1));
        AnalyticsClient.EnableLog(true);
        base.Dispose();
    }
}
