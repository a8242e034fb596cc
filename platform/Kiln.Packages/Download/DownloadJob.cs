using System.Collections.Concurrent;
using Kiln.Packages.Formats;

namespace Kiln.Packages;

/// <summary>
/// The moving part of a <see cref="BundleDownloader"/>: workers on the thread pool take files from a queue, and a
/// per-frame step on the main thread turns their counters and failures into the downloader's reports.
/// </summary>
internal sealed class DownloadJob(BundleDownloader owner, AssetPackage package, IReadOnlyList<ManifestBundle> files)
{
    private readonly ConcurrentQueue<ManifestBundle> _queue = new(files);
    private readonly ConcurrentQueue<FileFailure> _failures = new();
    private readonly CancellationTokenSource _stop = new();
    private volatile TaskCompletionSource _resumed = CompletedGate();
    private SemaphoreSlim? _transfers;
    private long _bytes;
    private int _finished;
    private int _running;
    private readonly object _lastOut = new();
    private int _reportedFinished = -1;
    private long _reportedBytes = -1;
    private readonly int _generation = PackageDispatch.Generation;

    private static TaskCompletionSource CompletedGate()
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        gate.SetResult();
        return gate;
    }

    public void Begin()
    {
        var remote = package.Remote;
        if (remote is null || package.Mode != PackageMode.Host)
        {
            if (files.Count > 0) { owner.End($"Package '{package.Name}' cannot download in {package.Mode} mode."); return; }
        }
        package.Jobs.Add(this);
        // Twice as many workers as transfers: a worker flushing its file to disk has given its transfer slot on.
        _transfers = new SemaphoreSlim(owner.Parallel);
        _running = Math.Min(2 * owner.Parallel, files.Count);
        for (var i = 0; i < _running; i++) _ = Task.Run(() => WorkAsync(remote!));
        PackageDispatch.AddPoller(Step);
    }

    public void Stop() => _stop.Cancel();

    /// <summary>
    /// Swaps the gate at once, on the caller's thread: a downloader paused before it starts, or between frames,
    /// must not let a worker past the gate before the next step.
    /// </summary>
    public void SetPaused(bool paused)
    {
        if (paused) { if (_resumed.Task.IsCompleted) _resumed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously); }
        else _resumed.TrySetResult();
    }

    private async Task WorkAsync(IRemoteHosts remote)
    {
        ManifestBundle? bundle = null;
        try
        {
            while (!_stop.IsCancellationRequested && _queue.TryDequeue(out bundle))
            {
                await _resumed.Task.WaitAsync(_stop.Token).ConfigureAwait(false);
                // A pause while this file waits for its first slot still holds it: the slot checks the gate again.
                var slot = new TransferSlot(_transfers!, token => _resumed.Task.WaitAsync(token));
                Result<string> result;
                try
                {
                    result = await BundleTransfer.FetchIntoCacheAsync(package.Storage, bundle, remote, 1 + owner.Retries, inBatch: true,
                        n => Interlocked.Add(ref _bytes, n), n => Interlocked.Add(ref _bytes, -n), _stop.Token, slot).ConfigureAwait(false);
                }
                finally { slot.Give(); }
                if (result.Value is not null) Interlocked.Increment(ref _finished);
                else if (!_stop.IsCancellationRequested)
                {
                    _failures.Enqueue(new FileFailure(package.Name, bundle.Name, result.Error!));
                    _stop.Cancel();
                }
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception ex)
        {
            // Whatever breaks a worker is that file's failure, with its cause, not a silent stop.
            _failures.Enqueue(new FileFailure(package.Name, bundle?.Name ?? "", ex.Message));
            _stop.Cancel();
        }
        finally
        {
            // The last worker out makes the batch's renames durable and keeps their stamps, off the main thread and
            // however the batch ended; it still counts as running meanwhile, so the downloader ends after it.
            lock (_lastOut)
            {
                if (_running == 1 && Volatile.Read(ref _finished) > 0)
                {
                    // Two files' flushes, independent of each other.
                    PackageStorage.AtOnce(package.Storage.FlushBundles, package.Storage.SaveVerified);
                }
                _running--;
            }
        }
    }

    /// <summary>Runs once per frame in the update phase until the downloader is done.</summary>
    private bool Step()
    {
        if (_generation != PackageDispatch.Generation) { _stop.Cancel(); return false; }
        if (owner.IsDone) { _stop.Cancel(); package.Jobs.Remove(this); return false; }
        // Running before finished: a worker counts its file before it stops running, so once no worker runs,
        // the count read after it is complete. Read the other way round, a last file could go uncounted.
        var running = Volatile.Read(ref _running);
        var finished = Volatile.Read(ref _finished);
        var bytes = Interlocked.Read(ref _bytes);
        if (finished != _reportedFinished || bytes != _reportedBytes)
        {
            owner.FinishedCount = finished;
            owner.FinishedBytes = Math.Clamp(bytes, 0, owner.TotalBytes);
            _reportedFinished = finished;
            _reportedBytes = bytes;
            owner.ReportProgress();
        }
        while (_failures.TryDequeue(out var failure))
        {
            owner.ReportFailure(failure);
            _error ??= $"Downloading '{failure.FileName}' failed: {failure.Error}";
            _stop.Cancel();
        }
        // The downloader ends only once every worker has stopped, so no cancelled transfer is still writing.
        if (running > 0) return true;
        if (_error is null && finished < owner.TotalCount) _error = $"{owner.TotalCount - finished} files were not downloaded.";
        package.Jobs.Remove(this);
        owner.End(_error);
        return false;
    }

    private string? _error;
}
