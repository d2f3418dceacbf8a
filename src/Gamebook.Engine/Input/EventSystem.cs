namespace Gamebook.Engine.Input;

/// <summary>Turns pointer and key events into calls on the scene's controls.</summary>
public sealed class EventSystem(Scene.Scene scene)
{
    public Scene.Scene Scene { get; } = scene;
}
