using BenchmarkDotNet.Attributes;
using Kiln.Analytics;
using Kiln.Engine;

namespace Analytics.Bench;

/// <summary>
/// One send's work on the disk queue, by the size of the backlog: a batch of 50 events appended, the 50 at the
/// front read and removed, so the queue keeps its size. Every removal is as durable as a sent batch's (the read
/// mark flushed to the disk). The baseline is the queue of 1,000 events; the whole-file rewrite, the earlier way
/// of removing a batch, is shown beside it at both sizes.
/// </summary>
[MemoryDiagnoser]
public class QueueBacklogBenchmarks
{
    private const int Batch = 50;

    private string _root = null!;
    private EventQueueFile _small = null!;
    private EventQueueFile _large = null!;
    private EventQueueFile _smallRewritten = null!;
    private EventQueueFile _largeRewritten = null!;
    private List<string> _batch = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "analytics-bench-" + Guid.NewGuid().ToString("N"));
        _batch = Enumerable.Range(0, Batch).Select(BenchEvents.Line).ToList();
        _small = BenchEvents.Queue(Path.Combine(_root, "small"), 1_000);
        _large = BenchEvents.Queue(Path.Combine(_root, "large"), 100_000);
        _smallRewritten = BenchEvents.Queue(Path.Combine(_root, "small-rewritten"), 1_000);
        _largeRewritten = BenchEvents.Queue(Path.Combine(_root, "large-rewritten"), 100_000);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    [Benchmark(Baseline = true, Description = "read mark, 1,000 queued")]
    public long MarkAt1k() => SendOneBatch(_small);

    [Benchmark(Description = "read mark, 100,000 queued")]
    public long MarkAt100k() => SendOneBatch(_large);

    [Benchmark(Description = "whole-file rewrite, 1,000 queued")]
    public long RewriteAt1k() => RewriteOneBatch(_smallRewritten);

    [Benchmark(Description = "whole-file rewrite, 100,000 queued")]
    public long RewriteAt100k() => RewriteOneBatch(_largeRewritten);

    private long SendOneBatch(EventQueueFile queue)
    {
        queue.Append(_batch);
        var (_, spanned, _) = queue.PeekFront(Batch);
        queue.RemoveFront(spanned);
        return spanned;
    }

    // The earlier removal: everything after the batch written to a new file that replaces the queue.
    private long RewriteOneBatch(EventQueueFile queue)
    {
        queue.Append(_batch);
        var (_, spanned, _) = queue.PeekFront(Batch);
        var bytes = File.ReadAllBytes(queue.FilePath);
        AtomicFile.Write(queue.FilePath, bytes.AsSpan((int)spanned));
        return spanned;
    }
}
