namespace Kiln.Engine;

/// <summary>A device (or a script) that fills the snapshot of the frame about to run.</summary>
public interface IInputSource
{
    void Sample(InputSnapshot into);
}
