/*
 * Tests the server's record of requests and its log lines: both must stay bounded however many
 * requests come and however long their URLs are. One test sends 100,000 requests with long queries
 * and compares the managed heap at two points; the server runs in the test process, so its memory
 * is part of that figure. The other sends a single hostile path and checks the line made from it.
 */
using Kiln.Testing;

namespace Kiln.ResourceServer.Tests;

public sealed class RequestRecordTests : IDisposable
{
    private readonly ServedFolder _folder = new();

    [Fact]
    public void Memory_stays_flat_over_100000_requests_with_7_KB_query_strings()
    {
        _folder.Write("site/a.txt", "hello"u8.ToArray());
        // Written from the server's log callback, which may run on several threads at once, hence
        // InterlockedMax.
        var longest = 0;
        var server = _folder.Start(new ResourceServerOptions
        {
            Root = _folder.Site,
            RequestLog = line => InterlockedMax(ref longest, line.Length),
        });
        var query = "?q=" + new string('x', 7 * 1024);
        using var http = new HttpClient();

        Send(http, server.BaseUrl + "/a.txt" + query, 10_000);
        // The baseline is taken after 10,000 requests, so start-up costs are already in it. With
        // 20 MB here, the check below allows up to 46 MB.
        var afterTenThousand = ManagedHeap();
        Send(http, server.BaseUrl + "/a.txt" + query, 90_000);
        var afterHundredThousand = ManagedHeap();

        // A record that kept every request would hold over 1 GB here; a bounded one stays where it was.
        Assert.True(afterHundredThousand < afterTenThousand * 1.5 + 16_000_000,
            $"managed heap {afterTenThousand / 1e6:F1} MB after 10,000 requests, {afterHundredThousand / 1e6:F1} MB after 100,000");
        Assert.Equal(RequestRecord.Capacity, server.Requests.Count);
        Assert.All(server.Requests, r => Assert.True(r.Length < 400, r));
        // The lower bound of 1 proves that the log callback ran at all.
        Assert.InRange(longest, 1, 400);
    }

    [Fact]
    public void A_logged_request_line_is_escaped_and_bounded()
    {
        var lines = new List<string>();
        var server = _folder.Start(new ResourceServerOptions { Root = _folder.Site, RequestLog = l => { lock (lines) lines.Add(l); } });
        using var http = new HttpClient();
        // The escapes decode to a line break and spaces, so an unescaped log would show a second,
        // forged request line. The long name and query test the length bound.
        var forged = "/x%0D%0AGET%20/forged%20200%200%20B%200%20ms/" + new string('p', 3000) + ".bundle?" + new string('q', 4000);
        using (Task.Run(() => http.GetAsync(server.BaseUrl + forged)).GetAwaiter().GetResult()) { }
        // The line is written once the answer has gone out, so it may come a moment after the client has it.
        Assert.True(SpinWait.SpinUntil(() => { lock (lines) return lines.Count > 0; }, Waits.HangBound));

        lock (lines)
        {
            var line = Assert.Single(lines);
            Assert.DoesNotContain('\n', line);
            Assert.DoesNotContain('\r', line);
            Assert.StartsWith("GET /x\\r\\nGET /forged 200 0 B 0 ms/ppp", line);
            Assert.Matches(@"\(\d+ more characters\) 404 - B \d+ ms$", line);
            Assert.True(line.Length < 400, line);
        }
        // The line was cut before ".bundle", yet the request is still counted under it.
        Assert.Equal(1, server.CountGets(".bundle"));
    }

    private static void Send(HttpClient http, string url, int count)
    {
        const int workers = 8;
        Task.WaitAll(Enumerable.Range(0, workers).Select(w => Task.Run(async () =>
        {
            // Each worker takes every eighth number: worker 3 sends 3, 11, 19 and so on. Together
            // they send exactly count requests, even when it does not divide by 8.
            for (var i = w; i < count; i += workers)
            {
                using var response = await http.GetAsync(url);
                response.EnsureSuccessStatusCode();
            }
        })).ToArray());
    }

    private static long ManagedHeap()
    {
        // Finalizers can release further objects, so a second collection follows them before the
        // heap is measured.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        // Retries when another thread changed the target in between. With 100 stored and 120 to
        // write, a rival's 130 makes the exchange fail; the next read sees 130 and the loop ends.
        while (value > (seen = Volatile.Read(ref target)) && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }

    public void Dispose() => _folder.Dispose();
}
