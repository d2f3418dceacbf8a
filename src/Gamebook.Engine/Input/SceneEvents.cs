namespace Gamebook.Engine.Input;

/// <summary>Gives every scene its event system, made on first use.</summary>
public static class SceneEvents
{
    extension(Scene.Scene scene)
    {
        /// <summary>The event system that delivers the pointer and the keys to this scene's controls.</summary>
        public EventSystem Events => scene.Part(static s => new EventSystem(s));
    }
}
