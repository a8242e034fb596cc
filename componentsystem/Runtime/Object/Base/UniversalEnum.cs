namespace ComponentSystem;

public class UniversalEnum
{
    /// <summary>Lifecycle state of every component and entity.</summary>
    public enum State
    {
        Init = 0,
        IsInited = 1,
        Start = 2,
        Stop = 3,
        Pause = 4,
        Resume = 5,
        Reset = 6,
        Disposed = 7,
    }
}
