using Gamebook.Engine.Scene;

namespace Gamebook.Scenes;

/// <summary>Builds the whole game scene (every panel and its wiring) under a scene's root.</summary>
public static class GameScene
{
    /// <summary>Builds the panels under <paramref name="scene"/>'s root and opens the first screen.</summary>
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
    }
}
