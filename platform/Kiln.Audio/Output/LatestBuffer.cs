namespace Kiln.Audio;

/// <summary>
/// Hands the newest of a stream of values from one writing thread to one reading thread without a lock: three
/// buffers, one being written, one being read and one waiting. A publish swaps the written buffer for the waiting
/// one; the reader takes the waiting one only when it is newer than what it reads, so nothing is copied and the
/// writer never waits for the reader (or the other way round).
/// </summary>
internal sealed class LatestBuffer<T> where T : Sequenced
{
    private T _write;
    private T _read;
    private T _waiting;
    private long _published;

    public LatestBuffer(Func<T> make)
    {
        _write = make();
        _read = make();
        _waiting = make();
    }

    /// <summary>The buffer the writer fills next (writer only).</summary>
    public T Writing => _write;

    /// <summary>Offers the filled buffer to the reader (writer only).</summary>
    public void Publish()
    {
        _write.Sequence = ++_published;
        _write = Interlocked.Exchange(ref _waiting, _write);
    }

    /// <summary>The newest published buffer, or the one read last when nothing newer came (reader only).</summary>
    public T Latest
    {
        get
        {
            if (Volatile.Read(ref _waiting).Sequence > _read.Sequence) _read = Interlocked.Exchange(ref _waiting, _read);
            return _read;
        }
    }
}
