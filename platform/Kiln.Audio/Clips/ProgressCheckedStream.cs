namespace Kiln.Audio;

/// <summary>
/// The clip's bytes as the Ogg reader sees them. A damaged stream can leave the reader asking for data again and
/// again without getting any, or reading the same bytes over and over: both end here with an error instead of
/// spinning, while a sound file is read about once from start to end.
/// </summary>
internal sealed class ProgressCheckedStream : Stream
{
    /// <summary>Reads in a row that yield nothing; a truncated file gives a few dozen at its end.</summary>
    private const int MaxIdleReads = 1024;

    private readonly MemoryStream _inner;
    private readonly string _name;
    private readonly long _readBudget;
    private long _bytesRead;
    private int _idleReads;

    public ProgressCheckedStream(string name, byte[] bytes)
    {
        _name = name;
        _inner = new MemoryStream(bytes, writable: false);
        // Finding the last page reads part of the file twice; nothing legitimate comes near four passes.
        _readBudget = 4L * bytes.Length + (1 << 20);
    }

    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;
    public override long Length => _inner.Length;

    public override long Position
    {
        get => _inner.Position;
        set => _inner.Position = value;
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        var read = _inner.Read(buffer);
        if (read > 0) _idleReads = 0;
        else if (++_idleReads > MaxIdleReads) throw Stuck("its reader makes no progress");
        if ((_bytesRead += read) > _readBudget) throw Stuck("its reader goes over the same data again and again");
        return read;
    }

    public override long Seek(long offset, SeekOrigin origin) => _inner.Seek(offset, origin);
    public override void Flush() { }
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    private InvalidDataException Stuck(string why) => new($"'{_name}' is not a readable Ogg Vorbis file: {why}.");

    protected override void Dispose(bool disposing)
    {
        if (disposing) _inner.Dispose();
        base.Dispose(disposing);
    }
}
