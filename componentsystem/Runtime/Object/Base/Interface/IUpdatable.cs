namespace ComponentSystem;

/// <summary>A component that wants a call every frame, with the scaled frame time in seconds.</summary>
public interface IUpdatable
{
    void OnUpdate(float deltaTime);
}
