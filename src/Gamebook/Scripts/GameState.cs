using Gamebook.Engine.Audio;

namespace Gamebook.Scripts;

/// <summary>
/// The state of one run of the game in one scene: the chosen slot, the language, where the
/// player is, what they have visited, the loaded lookup tables and the narration of the passage
/// on screen. <see cref="GameManager"/>'s fields read and write the state of the current scene;
/// a fresh state holds each field's first-use default.
/// </summary>
public sealed class GameState
{
    public int currentUser = -1;

    public string currentPassage = "-1";

    public string language = "en";

    public string currentAct = "VOR";

    public readonly Dictionary<string, string> localizationDictionary = new(StringComparer.Ordinal);

    public readonly List<AudioClip> audioClips = [];

    public float fontSize = 16.0f;

    public readonly Dictionary<string, string?> backgroundsByPassage = new(StringComparer.Ordinal);

    public readonly Dictionary<string, string?> deadByPassage = new(StringComparer.Ordinal);

    public readonly Dictionary<string, string?> endingPictureByPassage = new(StringComparer.Ordinal);

    public readonly Dictionary<string, string?> endingTextByPassage = new(StringComparer.Ordinal);

    public List<string> visitedPassages = [];

    public Dictionary<string, int> playerVars = new();

    public bool showPrincipalText = true;

    public string versionAudioDownloaded = "";
}
