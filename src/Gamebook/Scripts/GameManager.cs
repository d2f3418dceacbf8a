using Gamebook.Engine.Audio;
using Gamebook.Engine.Scene;

namespace Gamebook.Scripts;

/// <summary>
/// The process-wide game state: the chosen slot, the language, where the player is, what they
/// have visited, the loaded lookup tables and the narration of the passage on screen. Every
/// screen component reads and writes these fields directly, always on the frame-loop thread.
/// The save files, localization and table loaders live in the other parts of this class.
/// (It is a component only so that a scene may carry one; an instance holds nothing.)
/// </summary>
public partial class GameManager : Component
{
    /// <summary>The player slot whose files are loaded and saved; -1 when none is chosen.</summary>
    public static int currentUser = -1;

    /// <summary>The passage the player is at; "-1" when the slot's game has not started.</summary>
    public static string currentPassage = "-1";

    /// <summary>"en" or "ca", always lower case.</summary>
    public static string language = "en";

    /// <summary>The act identifier naming the gamebook and titles resources.</summary>
    public static string currentAct = "VOR";

    /// <summary>Localization key to interface text.</summary>
    public static readonly Dictionary<string, string> localizationDictionary = new(StringComparer.Ordinal);

    /// <summary>The decoded narration clips of the passage being shown, in suffix order.</summary>
    public static readonly List<AudioClip> audioClips = [];

    /// <summary>Reading font size.</summary>
    public static float fontSize = 16.0f;

    /// <summary>Passage name to background template name.</summary>
    public static readonly Dictionary<string, string?> backgroundsByPassage = new(StringComparer.Ordinal);

    /// <summary>Passage name to ending kind.</summary>
    public static readonly Dictionary<string, string?> deadByPassage = new(StringComparer.Ordinal);

    /// <summary>Ending passage name to the picture its ending panel shows, when it has one of its own.</summary>
    public static readonly Dictionary<string, string?> endingPictureByPassage = new(StringComparer.Ordinal);

    /// <summary>Ending passage name to the words its ending panel shows, when it has words of its own.</summary>
    public static readonly Dictionary<string, string?> endingTextByPassage = new(StringComparer.Ordinal);

    /// <summary>Names of the passages shown in this slot, each once, in order of first showing.</summary>
    public static List<string> visitedPassages = [];

    /// <summary>
    /// The story's variables for a book with story rules: name to value, 0 until set. Saved in the
    /// slot's progress file after every move; always empty for a book without story rules.
    /// </summary>
    public static Dictionary<string, int> playerVars = new();

    /// <summary>Whether the passage's main text is visible (written by the reader's toggles).</summary>
    public static bool showPrincipalText = true;

    /// <summary>The app version for which the stored narration was last checked.</summary>
    public static string versionAudioDownloaded = "";

    /// <summary>The interface text of a localization key, or "***" when the table lacks it.</summary>
    public static string GetLocalizedValue(string key) =>
        localizationDictionary.TryGetValue(key, out var value) ? value : "***";

    /// <summary>
    /// Puts every field back to its first-use default. The program never calls this (the state
    /// lives as long as the process); tests do, so that each starts from a fresh state.
    /// </summary>
    internal static void ResetStateForTests()
    {
        currentUser = -1;
        currentPassage = "-1";
        language = "en";
        currentAct = "VOR";
        localizationDictionary.Clear();
        audioClips.Clear();
        fontSize = 16.0f;
        backgroundsByPassage.Clear();
        deadByPassage.Clear();
        endingPictureByPassage.Clear();
        endingTextByPassage.Clear();
        visitedPassages = [];
        playerVars = new();
        showPrincipalText = true;
        versionAudioDownloaded = "";
    }
}
