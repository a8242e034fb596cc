using System.Collections.Concurrent;

namespace Kiln.Packages;

/// <summary>
/// One open-or-fetch per bundle at a time: a load that needs a bundle another load is already opening or
/// downloading waits for that one and shares its result and its download progress, so a damaged cached copy is
/// fetched once however many loads meet it. Any thread.
/// </summary>
internal sealed class BundleFlights
{
    private readonly ConcurrentDictionary<string, Flight> _flights = new(StringComparer.Ordinal);

    public Task<Result<IEntrySource>> Join(string bundle, PackageLoad load, Func<Flight, Task<Result<IEntrySource>>> open)
    {
        var created = new Flight();
        var flight = _flights.GetOrAdd(bundle, created);
        flight.Add(load);
        if (ReferenceEquals(flight, created)) _ = RunAsync(bundle, flight, open);
        return flight.Done.Task;
    }

    private async Task RunAsync(string bundle, Flight flight, Func<Flight, Task<Result<IEntrySource>>> open)
    {
        Result<IEntrySource> result;
        try { result = await open(flight).ConfigureAwait(false); }
        catch (Exception ex) { result = Result<IEntrySource>.Fail($"Opening bundle '{bundle}' failed: {ex.Message}"); }
        // Removed before the waiters hear of it: a load that comes later finds the verified file or the open bundle.
        _flights.TryRemove(new KeyValuePair<string, Flight>(bundle, flight));
        flight.Done.SetResult(result);
    }

    /// <summary>The loads waiting on one open, and the bytes its download has brought so far.</summary>
    internal sealed class Flight
    {
        private readonly List<PackageLoad> _loads = new();
        private long _total;
        private long _received;

        public TaskCompletionSource<Result<IEntrySource>> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public void Add(PackageLoad load)
        {
            lock (_loads)
            {
                _loads.Add(load);
                load.DownloadTotal = _total;
                Interlocked.Add(ref load.DownloadReceived, _received);
            }
        }

        public void Downloading(long total)
        {
            lock (_loads)
            {
                _total = total;
                foreach (var load in _loads) load.DownloadTotal = total;
            }
        }

        /// <summary>Bytes received (negative: taken back after a failed attempt).</summary>
        public void Received(long bytes)
        {
            lock (_loads)
            {
                _received += bytes;
                foreach (var load in _loads) Interlocked.Add(ref load.DownloadReceived, bytes);
            }
        }
    }
}
