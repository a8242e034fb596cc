using ActionSystem;

namespace ScriptsHot;

/// <summary>A game event with a short description for the screen.</summary>
public sealed class GameEventData : EventDataBase
{
    public GameEventData(string text) => Text = text;

    public string Text { get; }
}
