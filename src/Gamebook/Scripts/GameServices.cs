using Gamebook.Engine.Services;
using Gamebook.Scenes;
using Gamebook.Scripts.Classes;

namespace Gamebook.Scripts;

/// <summary>
/// The game's services in a scene's set: the state of the run, the desktop settings in force,
/// the palette panels are built in and the table of languages. A host that builds the game
/// puts a fresh one in the scene's set (or lets the first use make one with the defaults).
/// </summary>
public sealed class GameServices
{
    /// <summary>What <see cref="GameManager"/>'s fields hold for this scene.</summary>
    public GameState State { get; } = new();

    /// <summary>The settings in force for this run.</summary>
    public DesktopSettings Settings { get; set; } = new();

    /// <summary>The languages the program reads in, in the order the language button cycles through them.</summary>
    public IReadOnlyList<Language> Languages { get; set; } = Classes.Languages.Shipped;

    /// <summary>The palette panels are built in.</summary>
    internal Palette Palette { get; set; } = Theme.Dark;

    /// <summary>The game's services of the current scene.</summary>
    public static GameServices Current => ServiceSet.Current.Game;
}

/// <summary>Gives every scene's services the game's.</summary>
public static class GameServiceSet
{
    extension(ServiceSet services)
    {
        /// <summary>The game's services in this set, made with the defaults on first use.</summary>
        public GameServices Game => services.Get(static () => new GameServices());
    }
}
