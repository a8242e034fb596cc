namespace Kiln.Tasks;

/// <summary>A wait polled once per frame; <see cref="Poll"/> returns false once it has completed.</summary>
internal interface IFrameWait
{
    bool Poll();
}
