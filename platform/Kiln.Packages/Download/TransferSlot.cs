namespace Kiln.Packages;

/// <summary>
/// One file's hold on a downloader's transfer slots: taken while the file's bytes arrive and given on before the
/// file is flushed to disk, so that a flush overlaps the next transfers while no more than the downloader's
/// parallel count of transfers run at once. Used by one worker at a time.
/// </summary>
internal sealed class TransferSlot(SemaphoreSlim slots)
{
    private bool _held;

    /// <summary>Waits for a free slot; does nothing while this file holds one.</summary>
    public async Task TakeAsync(CancellationToken token)
    {
        if (_held) return;
        await slots.WaitAsync(token).ConfigureAwait(false);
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
