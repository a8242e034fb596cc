namespace Kiln.Audio;

/// <summary>
/// Keeps a device fed off the main thread: a thread of its own refills the device's queue of small blocks as it
/// drains, mixing each block through the feed from the newest state the main thread published. A slow or stalled
/// frame therefore leaves no gap (the playing sources go on from where the mixer has them), while what the main
/// thread starts is heard after at most the queued blocks.
/// </summary>
public sealed class MixAhead : IDisposable
{
    /// <summary>How often the thread looks at the device queue; small against a block's length.</summary>
    private static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(2);

    /// <summary>Blocks mixed in one look at most, so a device that never fills cannot hold the thread.</summary>
    private const int MaxBlocksPerLook = 8;

    private readonly MixFeed _feed;
    private readonly IBlockSink _sink;
    private readonly int _sampleRate;
    private readonly float[] _block;
    private readonly ManualResetEventSlim _stop = new(false);
    private Thread? _thread;
    private volatile Exception? _fault;
    private bool _disposed;

    public MixAhead(MixFeed feed, IBlockSink sink, int sampleRate, int blockFrames)
    {
        ArgumentNullException.ThrowIfNull(feed);
        ArgumentNullException.ThrowIfNull(sink);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(blockFrames, 1);
        _feed = feed;
        _sink = sink;
        _sampleRate = sampleRate;
        _block = new float[2 * blockFrames];
    }

    public int BlockFrames => _block.Length / 2;

    /// <summary>What stopped the thread, if anything did; it then mixes no more.</summary>
    public Exception? Fault => _fault;

    /// <summary>Mixes and queues a block for each one the device has room for (bounded). Not while the thread runs.</summary>
    public int FillSink()
    {
        if (_thread is not null && Thread.CurrentThread != _thread) throw new InvalidOperationException("The feeding thread is the sink's only user once started.");
        var blocks = 0;
        while (blocks < MaxBlocksPerLook && _sink.WantsBlock)
        {
            _feed.Mix(_block, _sampleRate);
            _sink.Submit(_block);
            blocks++;
        }
        return blocks;
    }

    /// <summary>Starts the feeding thread; from then on only it touches the sink.</summary>
    public void Start()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_thread is not null) return;
        _thread = new Thread(Run) { IsBackground = true, Name = "Audio mix", Priority = ThreadPriority.AboveNormal };
        _thread.Start();
    }

    private void Run()
    {
        try
        {
            while (!_stop.IsSet)
            {
                FillSink();
                _stop.Wait(PollInterval);
            }
        }
        catch (Exception ex)
        {
            _fault = ex;
        }
    }

    /// <summary>Stops the thread and waits for it, so the sink can be closed afterwards.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _stop.Set();
        _thread?.Join();
        _stop.Dispose();
    }
}
