using System.Diagnostics;
using Kiln.Engine;

namespace Kiln.Testing;

/// <summary>
/// Waits on work of other threads or processes (a load, a download, a send, a server, a child program). How long
/// that work takes depends on how busy the machine is, so such a wait is bounded by real time, generously, as a
/// bound for a hang only; a frame count stays the bound of conditions on the frame clock alone.
/// </summary>
public static class Waits
{
    /// <summary>The real time such a wait may take before the test fails.</summary>
    public static readonly TimeSpan HangBound = TimeSpan.FromSeconds(120);

    /// <summary>Steps (paced as <see cref="HeadlessHost.StepUntil"/> paces) until <paramref name="done"/> holds; false when <see cref="HangBound"/> ran out first.</summary>
    public static bool StepUntilSettled(this HeadlessHost host, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        var met = false;
        host.StepUntil(() => (met = done()) || clock.Elapsed > HangBound, int.MaxValue);
        return met;
    }
}
