using System.Runtime.InteropServices;
using Kiln.Engine;

namespace Farrowgate.Host;

/// <summary>
/// Ctrl-C (SIGINT) and SIGTERM end the run as the window's close button does: the signal asks the app to quit
/// through the frame loop's post queue, so the frame in progress finishes and the run ends on the usual path (the
/// closing log line, the engine's shutdown that removes the run's temporary files). A second signal while the run
/// is ending is left to the system's default, which ends the process at once.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private int _received;

    private StopSignals() =>
        _registrations = [PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal)];

    /// <summary>Handles the signals until disposed. Call on the main thread once the engine runs.</summary>
    public static StopSignals Install() => new();

    /// <summary>The name of the first signal received ("SIGTERM"), or null.</summary>
    public string? Received => Volatile.Read(ref _received) switch
    {
        0 => null,
        var signal => ((PosixSignal)signal).ToString(),
    };

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.CompareExchange(ref _received, (int)context.Signal, 0) != 0) return;
        context.Cancel = true;
        var name = context.Signal.ToString();
        MainThread.Post(() =>
        {
            Log.Info($"{name} received: the run ends as the window's close button ends it");
            App.Quit();
        });
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
    }
}
