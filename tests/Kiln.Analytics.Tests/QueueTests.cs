using System.Text;
using Kiln.Engine;
using Kiln.Testing;

namespace Kiln.Analytics.Tests;

/// <summary>The disk queue: what a damaged queue keeps, where a restart resumes, and sending that recovers.</summary>
public sealed class QueueTests : EngineTest
{
    private const string AppId = "0123456789abcdef0123456789abcdef";

    private string QueueFolder => Path.Combine(TempRoot, "queue");
    private string QueuePath => Path.Combine(QueueFolder, "events.jsonl");
    private string MarkPath => Path.Combine(QueueFolder, "events.sent");

    private static byte[] Event(string name) => Encoding.UTF8.GetBytes($"{{\"#type\":\"track\",\"#event_name\":\"{name}\",\"properties\":{{}}}}\n");

    private static byte[] Bytes(params object[] parts) =>
        parts.SelectMany(p => p switch { byte[] b => b, string s => Encoding.UTF8.GetBytes(s), _ => throw new ArgumentException() }).ToArray();

    private void Init(string url, int batchSize = 50) =>
        AnalyticsClient.Init(new AnalyticsConfig(AppId, url) { QueueFolder = QueueFolder, FlushIntervalSeconds = 0.01f, BatchSize = batchSize });

    private void WriteQueue(byte[] contents)
    {
        Directory.CreateDirectory(QueueFolder);
        File.WriteAllBytes(QueuePath, contents);
    }

    private static List<string?> Names(TestReceiver receiver) =>
        receiver.Events().Select(e => e.GetProperty("#event_name").GetString()).ToList();

    public static TheoryData<string, byte[], string[], int> DamagedQueues => new()
    {
        // Read as UTF-16 these would hide every event and lose the one appended after them.
        { "UTF-16 LE mark", Bytes(new byte[] { 0xFF, 0xFE }, Event("a"), Event("b")), ["b"], 1 },
        { "UTF-16 BE mark", Bytes(new byte[] { 0xFE, 0xFF }, Event("a"), Event("b")), ["b"], 1 },
        { "UTF-8 mark", Bytes(new byte[] { 0xEF, 0xBB, 0xBF }, Event("a"), Event("b")), ["b"], 1 },
        { "invalid UTF-8 in a value", Bytes(Event("a"), new byte[] { (byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}', (byte)'\n' }, Event("b")), ["a", "b"], 1 },
        { "not one object", Bytes(Event("a"), "[1]\n", "{\"x\":1}{\"y\":2}\n", "\"text\"\n", Event("b")), ["a", "b"], 3 },
        { "a line over a post's limit", Bytes(Event("a"), new string('x', 2 << 20), "\n", Event("b")), ["a", "b"], 1 },
    };

    [Theory]
    [MemberData(nameof(DamagedQueues))]
    public void A_damaged_queue_line_is_skipped_with_one_warning_and_every_good_event_is_sent(string what, byte[] queue, string[] kept, int damaged)
    {
        WriteQueue(queue);
        using var receiver = TestReceiver.Start(TempRoot);
        Init(receiver.Url);
        AnalyticsClient.Track("after");
        StepUntil(() => AnalyticsClient.IsIdle(), "the queue to drain");

        Assert.Equal(kept.Append("after"), Names(receiver));
        Assert.Equal([$"[Analytics] {damaged} damaged queue lines were dropped"], Logs.Texts(LogLevel.Warning).Where(t => t.Contains("damaged", StringComparison.Ordinal)));
        Assert.Equal(0, new FileInfo(QueuePath).Length);
        Assert.False(File.Exists(MarkPath), what);
    }

    public static TheoryData<string, string[], bool> Marks => new()
    {
        { "after-first", ["b", "c"], false },
        { "0", ["a", "b", "c"], false },
        // Left by a crash between emptying the file and removing the mark: the file is read from its start.
        { "999999", ["a", "b", "c"], false },
        { "12x", ["a", "b", "c"], true },
        { new string('9', 40), ["a", "b", "c"], true },
    };

    [Theory]
    [MemberData(nameof(Marks))]
    public void A_restart_resumes_after_the_last_batch_accepted(string mark, string[] sent, bool warned)
    {
        WriteQueue(Bytes(Event("a"), Event("b"), Event("c")));
        File.WriteAllText(MarkPath, mark == "after-first" ? Event("a").Length.ToString() : mark);
        using var receiver = TestReceiver.Start(TempRoot);
        Init(receiver.Url);
        StepUntil(() => AnalyticsClient.IsIdle(), "the queue to drain");

        Assert.Equal(sent, Names(receiver));
        Assert.Equal(warned, Logs.Texts(LogLevel.Warning).Contains("[Analytics] the queue's read mark is damaged; its events are sent from the start"));
    }

    [Fact]
    public void A_mark_left_by_a_crash_after_emptying_the_queue_never_skips_events_queued_after_it()
    {
        WriteQueue([]);
        File.WriteAllText(MarkPath, "200");
        using var unreachable = new UnreachablePort();
        Init(TestReceiver.UnreachableUrl(unreachable));
        for (var i = 0; i < 10; i++) AnalyticsClient.Track($"offline_{i}");
        AnalyticsClient.Shutdown(Waits.HangBound);
        Assert.True(new FileInfo(QueuePath).Length > 200);

        using var receiver = TestReceiver.Start(TempRoot);
        Init(receiver.Url);
        StepUntil(() => AnalyticsClient.IsIdle(), "the queue to drain");
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"offline_{i}"), Names(receiver));
    }

    [Fact]
    public void Sending_keeps_up_with_a_receiver_that_refuses_one_post_in_five_while_the_game_records()
    {
        using var receiver = TestReceiver.Start(TempRoot, refuseEvery: 5);
        Init(receiver.Url, batchSize: 5);
        const int Rounds = 60;
        for (var round = 0; round < Rounds; round++)
        {
            for (var i = 0; i < 5; i++) AnalyticsClient.Track($"e{round * 5 + i}");
            // A back-off that kept growing after accepted posts would stall here for up to a minute a post.
            StepUntil(() => receiver.Posts > round, 30_000, $"post {round + 1}");
        }
        StepUntil(() => AnalyticsClient.IsIdle(), 30_000, "the backlog to drain");

        Assert.Equal(Enumerable.Range(0, Rounds * 5).Select(i => $"e{i}"), Names(receiver));
        Assert.InRange(receiver.Refused, Rounds / 5, Rounds);
        Assert.Equal(0, AnalyticsClient.QueuedCount());
    }

    [Theory]
    [InlineData("identity.json")]
    [InlineData("events.sent")]
    public void A_state_file_that_is_a_named_pipe_is_passed_over_without_waiting_for_a_writer_and_events_go_out(string name)
    {
        using var pipe = NamedPipe.Create(Path.Combine(QueueFolder, name));
        if (pipe is null) return;
        using var receiver = TestReceiver.Start(TempRoot);
        Init(receiver.Url);
        AnalyticsClient.Track("one");
        StepUntil(() => AnalyticsClient.IsIdle(), "the queue to drain");

        Assert.Equal(["one"], Names(receiver));
    }

    [Fact]
    public void A_queue_file_that_is_a_named_pipe_fails_the_send_naming_it_without_waiting_for_a_writer()
    {
        using var pipe = NamedPipe.Create(QueuePath);
        if (pipe is null) return;
        using var receiver = TestReceiver.Start(TempRoot);
        Init(receiver.Url);
        AnalyticsClient.Track("kept");
        StepUntil(() => Logs.Texts().Any(t => t.StartsWith("[Analytics] send failed", StringComparison.Ordinal)), "the send to fail");

        Assert.Contains($"[Analytics] send failed ('{QueuePath}' is not a regular file: it is a named pipe.); retrying later", Logs.Texts());
        Assert.Empty(Names(receiver));
        Assert.Equal(1, AnalyticsClient.QueuedCount());
    }

    /// <summary>A second client on the queue folder: a second game process on one data folder, as far as the folder can tell.</summary>
    private void InitSecond(string url) =>
        AnalyticsClient.Init(new AnalyticsConfig(SecondAppId, url) { QueueFolder = QueueFolder, FlushIntervalSeconds = 0.01f, BatchSize = 5 });

    private const string SecondAppId = "fedcba9876543210fedcba9876543210";

    [Fact]
    public void Two_clients_on_one_queue_folder_lose_no_event_and_send_none_twice_and_the_second_sends_once_the_first_is_gone()
    {
        using var receiver = TestReceiver.Start(TempRoot);
        Init(receiver.Url, batchSize: 5);
        InitSecond(receiver.Url);
        Assert.Equal(["[Analytics] another process is sending this queue folder's events; this one adds its events to the queue and leaves the sending to it"],
            Logs.Texts(LogLevel.Warning));

        // Both record while the first sends: their appends and its removals of sent batches interleave.
        const int Rounds = 40;
        var expected = new List<string>();
        for (var round = 0; round < Rounds; round++)
        {
            foreach (var (instance, prefix) in new[] { (AppId, "a"), (SecondAppId, "b") })
                for (var i = 0; i < 3; i++)
                {
                    AnalyticsClient.Track($"{prefix}{round * 3 + i}", instanceId: instance);
                    expected.Add($"{prefix}{round * 3 + i}");
                }
            Step();
        }
        StepUntil(() => AnalyticsClient.IsIdle(AppId) && AnalyticsClient.IsIdle(SecondAppId), "both clients to write their events");
        StepUntil(() => Names(receiver).Count >= expected.Count, "the first client to send every event");
        Step(20);
        var sent = Names(receiver);
        Assert.Equal(expected.Order(), sent.Order());
        // Each client's events go in the order it recorded them.
        Assert.Equal(expected.Where(n => n![0] == 'b'), sent.Where(n => n![0] == 'b'));
        Assert.Equal(expected.Where(n => n![0] == 'a'), sent.Where(n => n![0] == 'a'));
        Assert.Equal(0, AnalyticsClient.QueuedCount(SecondAppId));
        // One device, one identity.
        Assert.Single(receiver.Events().Select(e => e.GetProperty("#distinct_id").GetString()).Distinct());
    }

    [Fact]
    public void A_client_that_finds_the_folder_taken_keeps_its_events_in_the_queue_and_sends_them_once_the_folder_comes_free()
    {
        using var receiver = TestReceiver.Start(TempRoot);
        Directory.CreateDirectory(QueueFolder);
        // Held as the sending process holds it.
        var taken = new FileStream(Path.Combine(QueueFolder, "sender.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        Init(receiver.Url);
        AnalyticsClient.Track("while_taken_1");
        AnalyticsClient.Track("while_taken_2");
        StepUntil(() => AnalyticsClient.IsIdle(), "the events to reach the queue");
        Step(20);
        Assert.Empty(Names(receiver));
        Assert.Equal(2, File.ReadAllLines(QueuePath).Length);
        Assert.Equal(2, AnalyticsClient.QueuedCount());

        taken.Dispose();
        AnalyticsClient.Track("after");
        StepUntil(() => Names(receiver).Count == 3 && AnalyticsClient.IsIdle(), "the queue to drain");
        Step(20);
        Assert.Equal(["while_taken_1", "while_taken_2", "after"], Names(receiver));
        Assert.Single(Logs.Texts(LogLevel.Warning), w => w.Contains("another process is sending", StringComparison.Ordinal));
    }

    public override void Dispose()
    {
        AnalyticsClient.Shutdown(TimeSpan.FromSeconds(1));
        base.Dispose();
    }
}
