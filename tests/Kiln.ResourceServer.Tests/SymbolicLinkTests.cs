using Kiln.Testing;
using System.Net;
using System.Runtime.InteropServices;

namespace Kiln.ResourceServer.Tests;

public sealed class SymbolicLinkTests : IDisposable
{
    private readonly ServedFolder _folder = new();
    private readonly HttpClient _http = new();

    private const int BundleLength = 135_126;

    public static TheoryData<string, string, bool> Links => new()
    {
        // link path inside the site, its target relative to the temporary folder, whether it is served
        { "keys", "private", false },
        { "secret.key", "private/id.key", false },
        { "copy.bundle", "site/bundles/a.bundle", true },
        { "more", "site/bundles", true },
        { "hop.bundle", "site/copy.bundle", true },
        { "away.bundle", "site/escape.key", false },
        { "loop.bundle", "site/loop.bundle", false },
        { "pub", "site/.secret", false },
        { "in-dot.bundle", "site/.secret/a.bundle", false },
    };

    [Fact]
    public void A_named_pipe_under_a_served_name_is_not_found_and_holds_no_request()
    {
        _folder.Write("site/bundles/a.bundle", ServedFolder.Bytes(100));
        using var pipe = NamedPipe.Create(Path.Combine(_folder.Site, "bundles", "pipe.bundle"));
        if (pipe is null) return;
        var server = _folder.Start();
        using (var response = Get(server.BaseUrl + "/bundles/pipe.bundle")) Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        using (var plain = Get(server.BaseUrl + "/bundles/a.bundle")) Assert.Equal(HttpStatusCode.OK, plain.StatusCode);
    }

    [Theory]
    [InlineData("/.secret/a.bundle")]
    [InlineData("/bundles/.cache/a.bundle")]
    [InlineData("/.a.bundle")]
    public void Nothing_in_or_named_with_a_dot_is_served(string path)
    {
        _folder.Write("site/.secret/a.bundle", ServedFolder.Bytes(100));
        _folder.Write("site/bundles/.cache/a.bundle", ServedFolder.Bytes(100));
        _folder.Write("site/.a.bundle", ServedFolder.Bytes(100));
        _folder.Write("site/bundles/a.bundle", ServedFolder.Bytes(100));
        var server = _folder.Start();
        using (var response = Get(server.BaseUrl + path)) Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        using (var plain = Get(server.BaseUrl + "/bundles/a.bundle")) Assert.Equal(HttpStatusCode.OK, plain.StatusCode);
    }

    [Theory]
    [MemberData(nameof(Links))]
    public void A_link_is_served_only_when_its_final_target_is_inside_the_root_and_then_at_the_target_length(string link, string target, bool served)
    {
        var bundle = ServedFolder.Bytes(BundleLength);
        _folder.Write("site/bundles/a.bundle", bundle);
        _folder.Write("private/id.key", "-----BEGIN PRIVATE KEY-----"u8.ToArray());
        _folder.Write("site/.secret/a.bundle", bundle);
        File.CreateSymbolicLink(Path.Combine(_folder.Site, "copy.bundle"), Path.Combine(_folder.Site, "bundles", "a.bundle"));
        File.CreateSymbolicLink(Path.Combine(_folder.Site, "escape.key"), "../private/id.key");
        var linkPath = Path.Combine(_folder.Site, link);
        var targetPath = Path.Combine(_folder.Folder, target);
        if (!Path.Exists(linkPath))
        {
            if (Directory.Exists(targetPath)) Directory.CreateSymbolicLink(linkPath, targetPath);
            else File.CreateSymbolicLink(linkPath, targetPath);
        }
        var server = _folder.Start();

        var path = Directory.Exists(targetPath) ? $"/{link}/{(target == "private" ? "id.key" : "a.bundle")}" : "/" + link;
        using var response = Get(server.BaseUrl + path);
        if (!served)
        {
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
            return;
        }
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(BundleLength, response.Content.Headers.ContentLength);
        Assert.Equal(bundle, Task.Run(() => response.Content.ReadAsByteArrayAsync()).Result);
    }

    [Fact]
    public void A_folder_swapped_for_a_link_to_outside_again_and_again_while_it_is_asked_for_never_serves_the_outside_file()
    {
        if (!OperatingSystem.IsLinux()) return;
        _folder.Write("site/data/a.bin", "inside"u8.ToArray());
        _folder.Write("outside/a.bin", "SECRET"u8.ToArray());
        var data = Path.Combine(_folder.Site, "data");
        var swap = Path.Combine(_folder.Site, "swap");
        Directory.CreateSymbolicLink(swap, Path.Combine(_folder.Folder, "outside"));
        var server = _folder.Start();

        using var stop = new CancellationTokenSource();
        // Each exchange is atomic: "data" is always either the real folder or the link, never missing.
        var swapper = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
                if (renameat2(AtCurrentFolder, data, AtCurrentFolder, swap, RenameExchange) != 0)
                    throw new IOException($"renameat2 failed: {Marshal.GetLastPInvokeError()}");
        });
        var answers = new System.Collections.Concurrent.ConcurrentBag<string>();
        try
        {
            Parallel.For(0, 4000, new ParallelOptions { MaxDegreeOfParallelism = 8 }, _ =>
            {
                using var response = _http.GetAsync(server.BaseUrl + "/data/a.bin").GetAwaiter().GetResult();
                answers.Add(response.IsSuccessStatusCode ? response.Content.ReadAsStringAsync().GetAwaiter().GetResult() : ((int)response.StatusCode).ToString());
            });
        }
        finally
        {
            stop.Cancel();
            swapper.GetAwaiter().GetResult();
        }

        Assert.Equal(0, answers.Count(a => a == "SECRET"));
        // The race was run: both sides of the swap were met.
        Assert.Contains("inside", answers);
        Assert.Contains("404", answers);
    }

    private const int AtCurrentFolder = -100, RenameExchange = 2;

    [DllImport("libc", SetLastError = true)]
    private static extern int renameat2(int fromFolder, string from, int toFolder, string to, uint flags);

    private HttpResponseMessage Get(string url) => Task.Run(() => _http.GetAsync(url)).GetAwaiter().GetResult();

    public void Dispose()
    {
        _http.Dispose();
        _folder.Dispose();
    }
}
