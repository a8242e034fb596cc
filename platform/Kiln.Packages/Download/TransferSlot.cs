namespace Kiln.Packages;

/// <summary>
/// One file's hold on a downloader's transfer slots: taken while the file's bytes arrive and given on before the
/// file is flushed to disk, so that a flush overlaps the next transfers while no more than the downloader's
/// parallel count of transfers run at once. The file's first slot is only taken once <paramref name="start"/>
/// lets it (a paused downloader does not), after the slot: a file waiting for its slot has not started. Used by
/// one worker at a time.
/// </summary>
internal sealed class TransferSlot(SemaphoreSlim slots, Func<CancellationToken, Task> start)
{
    private bool _held;
    private bool _started;

    /// <summary>Waits for a free slot; does nothing while this file holds one.</summary>
    public async Task TakeAsync(CancellationToken token)
    {
        if (_held) return;
        await slots.WaitAsync(token).ConfigureAwait(false);
        if (!_started)
        {
            try { await start(token).ConfigureAwait(false); }
            catch
            {
                slots.Release();
                throw;
            }
            _started = true;
        }
        _held = true;
    }

    /// <summary>Gives the slot on; does nothing when this file holds none.</summary>
    public void Give()
    {
        if (!_held) return;
        _held = false;
        slots.Release();
    }
}
