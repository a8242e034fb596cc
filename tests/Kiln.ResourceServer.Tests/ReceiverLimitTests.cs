/*
 * Tests what the analytics receiver accepts and refuses: malformed chunked bodies, bodies around
 * the size limit, a full events file, and too many bytes in flight. Start runs a server with the
 * limits under test and an events file beside the served folder. RawPeer sends the requests that
 * need exact bytes or a body held back, and HttpClient the ordinary ones. The tests check the
 * status and mostly the events file too, since a refused batch must leave nothing in it.
 */
using System.Net;
using System.Text;
using Kiln.Testing;
using Kiln.ResourceServer.Analytics;

namespace Kiln.ResourceServer.Tests;

public sealed class ReceiverLimitTests : IDisposable
{
    private const string Batch = """[{"#event_name":"e"}]""";
    /// <summary>
    /// One post of this size fits the 1,000,000 byte budget set below, but two need 1,800,000 and
    /// do not.
    /// </summary>
    private const int HeldBytes = 900_000;
    private readonly ServedFolder _folder = new();

    private string EventsFile => Path.Combine(_folder.Folder, "events.jsonl");

    private ResourceServer Start(ReceiverLimits limits) =>
        _folder.Start(new ResourceServerOptions { Root = _folder.Site, AnalyticsEventsFile = EventsFile, AnalyticsLimits = limits });

    /// <summary>
    /// The first size is 2^64, one more than 64 bits can hold. The last row declares the right
    /// size, 15 in hexadecimal for 21 characters, but has "XX" where the line end belongs.
    /// </summary>
    public static TheoryData<string> MalformedBodies => new()
    {
        // a chunk size past 64 bits, one that is not hexadecimal, a chunk without its line end
        "10000000000000000\r\n" + Batch + "\r\n0\r\n\r\n",
        "zz\r\n" + Batch + "\r\n0\r\n\r\n",
        $"{Batch.Length:x}\r\n" + Batch + "XX0\r\n\r\n",
    };

    [Fact]
    public void A_well_formed_chunked_batch_is_stored()
    {
        var server = Start(new ReceiverLimits());
        using var peer = new RawPeer(server.BaseUrl);
        // Splits the 21 characters into chunks of 10 and 11, sent with the sizes "a" and "b", so
        // the receiver has to join them before the JSON is complete.
        var half = Batch.Length / 2;
        var answer = peer.PostHead(null).Send($"{half:x}\r\n{Batch[..half]}\r\n{Batch.Length - half:x}\r\n{Batch[half..]}\r\n0\r\n\r\n").ReadHead();

        Assert.StartsWith("HTTP/1.1 200", answer);
        Assert.Equal(["""{"#event_name":"e"}"""], File.ReadAllLines(EventsFile));
    }

    [Theory]
    [MemberData(nameof(MalformedBodies))]
    public void A_malformed_chunked_body_is_answered_400_and_recorded_as_400(string body)
    {
        var server = Start(new ReceiverLimits());
        using var peer = new RawPeer(server.BaseUrl);
        var answer = peer.PostHead(null).Send(body).ReadToClose();

        Assert.StartsWith("HTTP/1.1 400", answer);
        // The request is recorded separately from the answer, so the record may come after the
        // client has read it.
        Assert.True(SpinWait.SpinUntil(() => server.Requests.Count > 0, Waits.HangBound));
        Assert.Equal("POST /analytics/events 400", Assert.Single(server.Requests));
        // The file may exist, as long as it is empty.
        Assert.False(File.Exists(EventsFile) && new FileInfo(EventsFile).Length > 0);
    }

    [Theory]
    [InlineData(true, 0, "200")]
    [InlineData(true, 1, "413")]
    [InlineData(false, 0, "200")]
    [InlineData(false, 1, "413")]
    public void A_body_at_the_largest_accepted_is_stored_and_one_byte_more_is_refused_with_413(bool chunked, int over, string status)
    {
        var server = Start(new ReceiverLimits());
        using var peer = new RawPeer(server.BaseUrl);
        // Pads with spaces, which JSON allows after the array, so the batch stays valid and its
        // size alone decides.
        var body = Batch.PadRight(AnalyticsReceiver.MaxBodyBytes + over);
        // A declared length past the largest is refused from the head alone: its body is never sent.
        var sent = chunked ? peer.PostHead(null).Send($"{body.Length:x}\r\n{body}\r\n0\r\n\r\n")
            : over > 0 ? peer.PostHead(body.Length) : peer.PostHead(body.Length).Send(body);

        Assert.StartsWith($"HTTP/1.1 {status}", sent.ReadHead());
        // The padding is not stored as lines: an accepted body gives one line for its one event, a
        // refused one gives none.
        Assert.Equal(status == "200" ? 1 : 0, File.Exists(EventsFile) ? File.ReadAllLines(EventsFile).Length : 0);
    }

    [Fact]
    public void Past_the_events_file_cap_a_batch_gets_507_with_retry_after_and_nothing_is_appended()
    {
        // One stored event takes about 20 bytes with its line end. The first batch fits in 64; the
        // second would add about 60 and reach 80, although it would fit into an empty file.
        var server = Start(new ReceiverLimits { MaxEventsFileBytes = 64 });
        using var http = new HttpClient();
        using (var first = Post(http, server, Batch)) Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        // Compared byte for byte after the refusal, so a partly written batch would show as well.
        var stored = File.ReadAllBytes(EventsFile);

        using var refused = Post(http, server, """[{"#event_name":"e"},{"#event_name":"f"},{"#event_name":"g"}]""");
        Assert.Equal(HttpStatusCode.InsufficientStorage, refused.StatusCode);
        Assert.Equal(TimeSpan.FromSeconds(30), refused.Headers.RetryAfter?.Delta);
        Assert.Equal(stored, File.ReadAllBytes(EventsFile));
    }

    [Fact]
    public void A_post_past_the_bytes_in_flight_gets_503_with_retry_after_and_a_held_post_is_cut_at_its_deadline()
    {
        var server = Start(new ReceiverLimits { BytesInFlight = 1_000_000, BodyDeadline = TimeSpan.FromSeconds(8) });
        using var held = new RawPeer(server.BaseUrl);
        // "100 Continue" comes once the receiver reads the body, after it took the post's share of the budget: the
        // second post below cannot be handled first.
        Assert.StartsWith("HTTP/1.1 100", held.PostHead(HeldBytes, expectContinue: true).ReadHead());
        // All but the last byte, sent at once: far above the rate floor on average, so only a deadline of its own ends it.
        held.Send(new byte[HeldBytes - 1]);

        // Must be answered while the first post is still held, that is within its 8 second
        // deadline; after that its share of the budget may be free again.
        using (var second = new RawPeer(server.BaseUrl))
        {
            var head = second.PostHead(HeldBytes).Send(Batch.PadRight(HeldBytes)).ReadHead();
            Assert.StartsWith("HTTP/1.1 503", head);
            Assert.Contains("Retry-After: 30", head);
        }

        // ReadHead took the "100 Continue" up to its blank line and no further, so the text left
        // on the connection starts with the final answer.
        Assert.StartsWith("HTTP/1.1 408", held.ReadToClose());
        using var http = new HttpClient();
        // An ordinary post after the cut shows that the receiver still accepts batches.
        using var after = Post(http, server, Batch);
        Assert.Equal(HttpStatusCode.OK, after.StatusCode);
    }

    private static HttpResponseMessage Post(HttpClient http, ResourceServer server, string body) =>
        Task.Run(() => http.PostAsync(server.BaseUrl + AnalyticsReceiver.DefaultRoute, new StringContent(body, Encoding.UTF8, "application/json")))
            .GetAwaiter().GetResult();

    public void Dispose() => _folder.Dispose();
}
