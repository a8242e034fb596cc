namespace Kiln.Audio;

/// <summary>A device's queue of fixed-size blocks of interleaved stereo, as seen from the thread that fills it.</summary>
public interface IBlockSink
{
    /// <summary>Whether the device has room for another block.</summary>
    bool WantsBlock { get; }

    /// <summary>Queues one block; <paramref name="stereo"/> is only read during the call.</summary>
    void Submit(ReadOnlySpan<float> stereo);
}
