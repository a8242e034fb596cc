namespace ComponentSystem;

/// <summary>Lifecycle operations; each sets the matching state (<see cref="ReStart"/> sets Start).</summary>
public interface IState
{
    void Dispose();
    void ReStart();
    void Stop();
    void Pause();
    void Resume();
    void Reset();
}
