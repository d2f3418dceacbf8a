using Gamebook.Engine.Audio;
using Gamebook.Engine.Scene;

namespace Gamebook.Scripts;

/// <summary>
/// The game state: the chosen slot, the language, where the player is, what they have visited,
/// the loaded lookup tables and the narration of the passage on screen. Every screen component
/// reads and writes these fields directly, always on the frame-loop thread; each reads and
/// writes the <see cref="GameState"/> of the current scene's services, so two scenes keep two
/// games. The save files, localization and table loaders live in the other parts of this class.
/// (It is a component only so that a scene may carry one; an instance holds nothing.)
/// </summary>
public partial class GameManager : Component
{
    private static GameState State => GameServices.Current.State;

    /// <summary>The player slot whose files are loaded and saved; -1 when none is chosen.</summary>
    public static int currentUser
    {
        get => State.currentUser;
        set => State.currentUser = value;
    }

    /// <summary>The passage the player is at; "-1" when the slot's game has not started.</summary>
    public static string currentPassage
    {
        get => State.currentPassage;
        set => State.currentPassage = value;
    }

    /// <summary>"en" or "ca", always lower case.</summary>
    public static string language
    {
        get => State.language;
        set => State.language = value;
    }

    /// <summary>The act identifier naming the gamebook and titles resources.</summary>
    public static string currentAct
    {
        get => State.currentAct;
        set => State.currentAct = value;
    }

    /// <summary>Localization key to interface text.</summary>
    public static Dictionary<string, string> localizationDictionary => State.localizationDictionary;

    /// <summary>The decoded narration clips of the passage being shown, in suffix order.</summary>
    public static List<AudioClip> audioClips => State.audioClips;

    /// <summary>Reading font size.</summary>
    public static float fontSize
    {
        get => State.fontSize;
        set => State.fontSize = value;
    }

    /// <summary>Passage name to background template name.</summary>
    public static Dictionary<string, string?> backgroundsByPassage => State.backgroundsByPassage;

    /// <summary>Passage name to ending kind.</summary>
    public static Dictionary<string, string?> deadByPassage => State.deadByPassage;

    /// <summary>Ending passage name to the picture its ending panel shows, when it has one of its own.</summary>
    public static Dictionary<string, string?> endingPictureByPassage => State.endingPictureByPassage;

    /// <summary>Ending passage name to the words its ending panel shows, when it has words of its own.</summary>
    public static Dictionary<string, string?> endingTextByPassage => State.endingTextByPassage;

    /// <summary>Names of the passages shown in this slot, each once, in order of first showing.</summary>
    public static List<string> visitedPassages
    {
        get => State.visitedPassages;
        set => State.visitedPassages = value;
    }

    /// <summary>
    /// The story's variables for a book with story rules: name to value, 0 until set. Saved in the
    /// slot's progress file after every move; always empty for a book without story rules.
    /// </summary>
    public static Dictionary<string, int> playerVars
    {
        get => State.playerVars;
        set => State.playerVars = value;
    }

    /// <summary>Whether the passage's main text is visible (written by the reader's toggles).</summary>
    public static bool showPrincipalText
    {
        get => State.showPrincipalText;
        set => State.showPrincipalText = value;
    }

    /// <summary>The app version for which the stored narration was last checked.</summary>
    public static string versionAudioDownloaded
    {
        get => State.versionAudioDownloaded;
        set => State.versionAudioDownloaded = value;
    }

    /// <summary>The interface text of a localization key, or "***" when the table lacks it.</summary>
    public static string GetLocalizedValue(string key) =>
        localizationDictionary.TryGetValue(key, out var value) ? value : "***";
}
