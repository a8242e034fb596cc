namespace Kiln.Audio;

/// <summary>A value handed from one thread to another by <see cref="LatestBuffer{T}"/>; the sequence orders publishes.</summary>
internal abstract class Sequenced
{
    public long Sequence;
}
