namespace Kiln.ResourceServer.Analytics;

/// <summary>A byte budget shared by every post being read; a post takes its share before it reads and gives it back after.</summary>
internal sealed class InFlightBytes(long capacity)
{
    private long _taken;

    public bool TryTake(long bytes)
    {
        if (Interlocked.Add(ref _taken, bytes) <= capacity) return true;
        Interlocked.Add(ref _taken, -bytes);
        return false;
    }

    public void Return(long bytes) => Interlocked.Add(ref _taken, -bytes);
}
