using System.Formats.Nrbf;
using Gamebook.Engine.Storage;

namespace Gamebook.Scripts;

/// <summary>
/// The save records in and out of the binary record stream. Classes go under their bare names
/// in one record library; a load reads only the members the game uses, so the others may hold
/// anything a writer put there.
/// </summary>
internal static class SaveRecordCodec
{
    /// <summary>The record library named in every file this game writes.</summary>
    public const string Library = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    public static byte[] Encode(InfoData data) => NrbfWriter.Serialize(new NrbfClass(
        nameof(InfoData),
        Library,
        NrbfMember.String(nameof(InfoData.language), data.language),
        NrbfMember.Boolean(nameof(InfoData.audioEnabled), data.audioEnabled),
        NrbfMember.String(nameof(InfoData.versionAudioDownloaded), data.versionAudioDownloaded)));

    public static byte[] Encode(GameData data) => NrbfWriter.Serialize(new NrbfClass(
        nameof(GameData),
        Library,
        NrbfMember.SystemClass(nameof(GameData.playerVars), NrbfCollections.StringInt32MapTypeName, Map(data.playerVars)),
        NrbfMember.String(nameof(GameData.currentPassage), data.currentPassage),
        NrbfMember.String(nameof(GameData.currentAct), data.currentAct),
        NrbfMember.String(nameof(GameData.currentLocation), data.currentLocation),
        NrbfMember.SystemClass(
            nameof(GameData.playerCheckpoints),
            NrbfCollections.ClassListTypeName(nameof(PlayerCheckpoint), Library),
            data.playerCheckpoints is null ? null : NrbfCollections.EmptyClassList(data.playerCheckpoints, nameof(PlayerCheckpoint), Library)),
        NrbfMember.Class(nameof(GameData.restartCheckpoint), nameof(PlayerCheckpoint), Library, RestartCheckpoint(data.restartCheckpoint))));

    public static byte[] Encode(PlayerVisitedPassages data) => NrbfWriter.Serialize(new NrbfClass(
        nameof(PlayerVisitedPassages),
        Library,
        NrbfMember.SystemClass(
            nameof(PlayerVisitedPassages.visitedPassages),
            NrbfCollections.StringListTypeName,
            data.visitedPassages is null ? null : NrbfCollections.StringList(data.visitedPassages))));

    /// <summary>The members of the settings file that a load uses.</summary>
    public static InfoData DecodeInfoData(ReadOnlyMemory<byte> bytes)
    {
        var root = NrbfReading.DecodeRoot(bytes, nameof(InfoData));
        return new InfoData
        {
            language = Required(root, nameof(InfoData.language)),
            versionAudioDownloaded = Required(root, nameof(InfoData.versionAudioDownloaded)),
        };
    }

    /// <summary>The members of a progress file that a load uses.</summary>
    public static GameData DecodeGameData(ReadOnlyMemory<byte> bytes)
    {
        var root = NrbfReading.DecodeRoot(bytes, nameof(GameData));
        return new GameData
        {
            // Files of books without story rules, and files written before them, hold an empty map
            // (or, from other writers, none at all).
            playerVars = (root.HasMember(nameof(GameData.playerVars)) ? NrbfReading.GetStringInt32Map(root, nameof(GameData.playerVars)) : null) ?? new(),
            currentPassage = Required(root, nameof(GameData.currentPassage)),
            currentAct = Required(root, nameof(GameData.currentAct)),
        };
    }

    /// <summary>
    /// A visited-passages file. A null entry names no passage and is dropped; a missing list is
    /// not a visited list at all and fails the file.
    /// </summary>
    public static PlayerVisitedPassages DecodePlayerVisitedPassages(ReadOnlyMemory<byte> bytes)
    {
        var root = NrbfReading.DecodeRoot(bytes, nameof(PlayerVisitedPassages));
        var names = NrbfReading.GetStringList(root, nameof(PlayerVisitedPassages.visitedPassages))
            ?? throw new InvalidDataException($"{nameof(PlayerVisitedPassages.visitedPassages)} is null");
        var visited = new List<string>(names.Count);
        foreach (var name in names)
        {
            if (name is not null)
            {
                visited.Add(name);
            }
        }

        return new PlayerVisitedPassages { visitedPassages = visited };
    }

    // A null where the game keeps a string would break every reader of that field later on.
    private static string Required(ClassRecord root, string member) =>
        NrbfReading.GetString(root, member) ?? throw new InvalidDataException($"{member} is null");

    private static NrbfClass? Map(Dictionary<string, int>? map) => map is null ? null : NrbfCollections.StringInt32Map(map);

    private static NrbfObject? RestartCheckpoint(PlayerCheckpoint? checkpoint) => checkpoint is null
        ? null
        : throw new NotSupportedException("Saving a restart checkpoint is not supported.");
}
