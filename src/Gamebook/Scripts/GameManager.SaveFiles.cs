using System.Globalization;
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Platform;
using Gamebook.Engine.Storage;

namespace Gamebook.Scripts;

// The three save files: the settings file, and per slot a progress file and a visited-passages
// file, each one record in the binary record stream. Saves replace the file in one step (see
// AtomicFile), so a crash mid-save keeps the previous save. No operation throws or reports to
// its caller: a save that fails logs an error and leaves the old file; a file that cannot be
// read logs a warning and leaves the state as it was; a missing file is a fresh start and logs
// nothing.
public partial class GameManager
{
    /// <summary>Largest save file a load will read; real ones are a few kilobytes.</summary>
    private const int MaxSaveFileBytes = 16 * 1024 * 1024;

    private const string InfoDataFile = "infoData.dat";

    /// <summary>Writes the settings file: the language and the narration version marker.</summary>
    public static void SaveInfoData() => Save(
        InfoDataFile,
        () => SaveRecordCodec.Encode(new InfoData { language = language, versionAudioDownloaded = versionAudioDownloaded }));

    /// <summary>Reads the settings file into <see cref="language"/> and <see cref="versionAudioDownloaded"/>.</summary>
    public static void LoadInfoData()
    {
        if (Load(InfoDataFile, SaveRecordCodec.DecodeInfoData) is { } data)
        {
            language = data.language;
            versionAudioDownloaded = data.versionAudioDownloaded;
        }
    }

    /// <summary>Writes the progress file of slot <see cref="currentUser"/>: the act, the passage and the story's variables.</summary>
    public static void SaveGameData() => Save(
        GameDataFile(currentUser),
        () => SaveRecordCodec.Encode(new GameData { playerVars = playerVars, currentPassage = currentPassage, currentAct = currentAct }));

    /// <summary>
    /// Reads the progress file of slot <see cref="currentUser"/> into <see cref="currentPassage"/>,
    /// <see cref="currentAct"/> and <see cref="playerVars"/> (empty in files of books without story rules).
    /// </summary>
    public static void LoadGameData()
    {
        if (Load(GameDataFile(currentUser), SaveRecordCodec.DecodeGameData) is { } data)
        {
            currentPassage = data.currentPassage;
            currentAct = data.currentAct;
            playerVars = data.playerVars;
        }
    }

    /// <summary>Writes the visited-passages file of slot <see cref="currentUser"/>.</summary>
    public static void SaveVisitedPassageData() => Save(
        VisitedPassagesFile(currentUser),
        () => SaveRecordCodec.Encode(new PlayerVisitedPassages { visitedPassages = visitedPassages }));

    /// <summary>Replaces <see cref="visitedPassages"/> with the list in the visited-passages file of slot <see cref="currentUser"/>.</summary>
    public static void LoadVisitedPassageData()
    {
        if (Load(VisitedPassagesFile(currentUser), SaveRecordCodec.DecodePlayerVisitedPassages) is { } data)
        {
            visitedPassages = data.visitedPassages;
        }
    }

    /// <summary>Puts slot <see cref="currentUser"/> back to a game that has not started, and saves that.</summary>
    public static void ResetGame()
    {
        currentAct = "VOR";
        currentPassage = "-1";
        playerVars = new();
        SaveGameData();

        // A game not started has no place inside a passage.
        ReadingPlace.Delete(currentUser);
    }

    /// <summary>Deletes the progress file of slot <paramref name="userId"/>; its other files stay.</summary>
    public static void DeleteUser(int userId)
    {
        var path = GameDataFile(userId);
        try
        {
            path = InDataFolder(GameDataFile(userId));
            if (!File.Exists(path))
            {
                return;
            }

            File.Delete(path);
            Log.Info("Usuari eliminat");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not delete the save file {path}: {ex.Message}");
        }
    }

    /// <summary>The progress file of a slot, read without touching the game state (the main menu's slot cards); null when it is missing or unreadable.</summary>
    public static GameData? PeekGameData(int slot) => Load(GameDataFile(slot), SaveRecordCodec.DecodeGameData);

    /// <summary>The progress file of a slot, in the data folder.</summary>
    public static string ProgressFilePath(int slot) => InDataFolder(GameDataFile(slot));

    /// <summary>Whether slot <paramref name="slot"/> has a progress file (a game to continue).</summary>
    public static bool HasSavedGame(int slot)
    {
        try
        {
            return File.Exists(InDataFolder(GameDataFile(slot)));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static string GameDataFile(int slot) => "gameData" + slot.ToString(CultureInfo.InvariantCulture) + ".dat";

    private static string VisitedPassagesFile(int slot) => "gameDataVP" + slot.ToString(CultureInfo.InvariantCulture) + ".dat";

    // Getting the data folder creates it, which can fail too; until then the file goes by its name.
    private static string InDataFolder(string fileName) => Path.Combine(AppPaths.PersistentDataPath, fileName);

    private static void Save(string fileName, Func<byte[]> encode)
    {
        if (AppPaths.DataReadOnly)
        {
            // The screen says progress is not saved; one log line a file is enough.
            Log.Info($"Not saved (the data folder is read-only): {fileName}");
            return;
        }

        var target = fileName;
        try
        {
            target = InDataFolder(fileName);
            AtomicFile.WriteAllBytes(target, encode());
        }
        catch (Exception ex)
        {
            // The caller cannot act on it and the previous file is still whole: say so and go on.
            Log.Error($"Could not save {target}: {(ex is IOException { InnerException: { } inner } ? inner.Message : ex.Message)}");
        }
    }

    private static T? Load<T>(string fileName, Func<ReadOnlyMemory<byte>, T> decode)
        where T : class
    {
        var source = fileName;
        try
        {
            source = InDataFolder(fileName);
            if (!File.Exists(source))
            {
                return null;
            }

            return decode(ReadSaveFile(source));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Warning($"Could not read the save file {source}: {ex.Message}; keeping the current state");
            return null;
        }
    }

    private static byte[] ReadSaveFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > MaxSaveFileBytes)
        {
            throw new InvalidDataException($"it is {stream.Length} bytes long, more than a save file can be");
        }

        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
