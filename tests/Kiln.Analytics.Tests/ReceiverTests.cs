using System.Net;
using System.Text;
using Kiln.Engine;
using Kiln.Testing;

namespace Kiln.Analytics.Tests;

/// <summary>The receiver's checks, and how the client copes with a receiver that is hostile.</summary>
public sealed class ReceiverTests : EngineTest
{
    private const string AppId = "0123456789abcdef0123456789abcdef";

    private string QueueFolder => Path.Combine(TempRoot, "queue");

    [Theory]
    [InlineData(null, HttpStatusCode.Forbidden)]
    [InlineData("fedcba9876543210fedcba9876543210", HttpStatusCode.Forbidden)]
    [InlineData(AppId + "0", HttpStatusCode.Forbidden)]
    [InlineData(AppId, HttpStatusCode.OK)]
    public void A_receiver_with_an_app_id_stores_only_posts_that_carry_it(string? sentAppId, HttpStatusCode expected)
    {
        using var receiver = TestReceiver.Start(TempRoot, AppId);
        Assert.Equal(expected, Post(receiver.Url, """[{"#event_name":"e"}]""", sentAppId).StatusCode);
        Assert.Equal(expected == HttpStatusCode.OK ? 1 : 0, receiver.Events().Count);
    }

    [Fact]
    public void An_event_after_a_torn_last_line_starts_on_a_line_of_its_own()
    {
        using var receiver = TestReceiver.Start(TempRoot);
        File.WriteAllText(receiver.EventsFile, "{\"#event_name\":\"kept\"}\n{\"#event_name\":\"to");
        Assert.Equal(HttpStatusCode.OK, Post(receiver.Url, """[{"#event_name":"next"},{"#event_name":"last"}]""", null).StatusCode);
        Assert.Equal(["{\"#event_name\":\"kept\"}", "{\"#event_name\":\"to", "{\"#event_name\":\"next\"}", "{\"#event_name\":\"last\"}"],
            File.ReadAllLines(receiver.EventsFile));
    }

    [Theory]
    [InlineData(200)]
    [InlineData(503)]
    public void A_huge_reply_is_not_read_and_its_text_and_the_url_credentials_reach_the_log_only_escaped_and_bounded(int status)
    {
        using var flood = FloodingReceiver.Start(status, "busy\n[Analytics] sent 99 events; see http://admin:hunter2@collect.example/x ");
        var url = flood.BaseUrl.Replace("http://", "http://user:hunter2@") + "/analytics/events";
        var config = new AnalyticsConfig(AppId, url, AnalyticsMode.Debug) { QueueFolder = QueueFolder };
        AnalyticsClient.Init(config);
        AnalyticsClient.Track("one");
        StepUntil(() => flood.Answered > 0 && Logs.Texts().Any(t => t.StartsWith("[Analytics] sent", StringComparison.Ordinal) || t.StartsWith("[Analytics] send failed", StringComparison.Ordinal)),
            "the send to end");
        AnalyticsClient.Shutdown(TimeSpan.FromSeconds(1));
        Log.Info(config);

        // Socket buffers let a few megabytes out before the client's close is seen; never the whole reply.
        Assert.InRange(flood.MostWritten, 1, 64L << 20);
        var texts = Logs.Texts();
        if (status == 200) Assert.Contains("[Analytics] sent 1 events", texts);
        else Assert.Contains(texts, t => t.StartsWith("[Analytics] send failed (HTTP 503: busy\\n[Analytics] sent 99 events; see http://collect.example/x xxx", StringComparison.Ordinal));
        Assert.Contains(texts, t => t.Contains("ReceiverUrl = http://127.0.0.1:", StringComparison.Ordinal));
        Assert.DoesNotContain(texts, t => t.Contains("hunter2", StringComparison.Ordinal));
        Assert.All(texts, t => Assert.True(t.Length < 600, t));
    }

    private static HttpResponseMessage Post(string url, string body, string? appId)
    {
        using var http = new HttpClient();
        var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (appId is not null) request.Headers.Add("X-Analytics-App-Id", appId);
        return Task.Run(() => http.SendAsync(request)).GetAwaiter().GetResult();
    }

    public override void Dispose()
    {
        AnalyticsClient.Shutdown(TimeSpan.FromSeconds(1));
        AnalyticsClient.EnableLog(true);
        base.Dispose();
    }
}
