namespace Gamebook.Scripts;

// The records held by the save files. Member names, types, order and defaults are the file
// layout: files already on players' disks depend on them, so none may be renamed, reordered or
// retyped. A save fills a fresh record and copies in only what the game tracks; the rest keeps
// the defaults below and is ignored when read.

/// <summary>The settings file: the interface language and the narration version marker.</summary>
[Serializable]
public class InfoData
{
    public string language = "en";
    public bool audioEnabled = true;
    public string versionAudioDownloaded = "";
}

/// <summary>A slot's progress file: the act and passage the player is at.</summary>
[Serializable]
public class GameData
{
    public Dictionary<string, int> playerVars = new();
    public string currentPassage = "-1";
    public string currentAct = "";
    public string currentLocation = "";
    public List<PlayerCheckpoint> playerCheckpoints = new();
    public PlayerCheckpoint? restartCheckpoint;
}

/// <summary>A slot's visited-passages file.</summary>
[Serializable]
public class PlayerVisitedPassages
{
    public List<string> visitedPassages = new();
}

/// <summary>Part of the progress file's layout; the game never makes one.</summary>
[Serializable]
public class PlayerCheckpoint
{
    public string? checkPointId;
    public Checkpoint? infoCheckPoint;
    public Dictionary<string, int>? playerVars;
}

/// <summary>Part of the progress file's layout; the game never makes one.</summary>
[Serializable]
public class Checkpoint
{
    public string? passage;
    public string? name;
}
