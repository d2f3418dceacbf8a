/*
 * Puts damaged, mismatched, truncated and oversized files where the GameManager loads look, and
 * blocks the paths its saves write to. Each test first fills the game state with sentinel values,
 * runs the loads or saves, then compares a snapshot of the state with the expected one and counts
 * the log entries. Fixture bytes are composed with NrbfWriter, which allows records that
 * contradict themselves.
 */
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Storage;
using Gamebook.Scripts;

namespace Gamebook.Tests.SaveFiles;

/// <summary>
/// Files that exist but cannot be taken in load nothing, with one warning naming the file;
/// saves that cannot be written keep the old file and log an error. Nothing reaches the caller.
/// </summary>
public sealed class SaveFileBadInputTests : SaveFileFixture
{
    private const string Library = SaveRecordCodec.Library;

    /// <summary>
    /// Every entry is written under all three file names. The settings, progress and visited
    /// records are valid for one loader and wrong for the other two, and LoadsThatWouldAccept looks
    /// them up by these keys, so renaming one means changing it there as well.
    /// </summary>
    private static readonly Dictionary<string, byte[]> BadFiles = new()
    {
        ["empty"] = [],
        ["random bytes"] = RandomBytes(300),
        ["a header and nothing else"] = [0, 1, 0, 0, 0, 255, 255, 255, 255, 1, 0, 0, 0, 0, 0, 0, 0],
        ["text"] = "language=ca\n"u8.ToArray(),
        ["an unknown record class"] = Root("SaveGame", NrbfMember.String("language", "ca")),
        ["the settings record"] = Root("InfoData", NrbfMember.String("language", "ca"), NrbfMember.Boolean("audioEnabled", true), NrbfMember.String("versionAudioDownloaded", "")),
        ["the progress record"] = Root("GameData", NrbfMember.String("currentPassage", "VOR3"), NrbfMember.String("currentAct", "VOR")),
        ["the visited record"] = VisitedFile(new NrbfStringArray(["VOR1"], 4), size: 1),
        ["a list whose count exceeds its array"] = VisitedFile(new NrbfStringArray(["VOR1", "VOR2"], 2), size: 3),
        ["a list with a negative count"] = VisitedFile(new NrbfStringArray(["VOR1"], 1), size: -1),
        ["a list claiming 2^28 elements"] = VisitedFile(new NrbfStringArray([], 1 << 28), size: 0),
        ["a null visited list"] = Root("PlayerVisitedPassages", NrbfMember.SystemClass("visitedPassages", NrbfCollections.StringListTypeName, null)),
        ["a number where the passage belongs"] = Root("GameData", NrbfMember.Int32("currentPassage", 12), NrbfMember.String("currentAct", "VOR")),
        ["a flag where the language belongs"] = Root("InfoData", NrbfMember.Boolean("language", true), NrbfMember.String("versionAudioDownloaded", "")),
        ["a list where a string belongs"] = Root("InfoData", NrbfMember.SystemClass("language", NrbfCollections.StringListTypeName, NrbfCollections.StringList(["en"])), NrbfMember.String("versionAudioDownloaded", "")),
        ["a string where the list belongs"] = Root("PlayerVisitedPassages", NrbfMember.String("visitedPassages", "VOR1")),
        ["a missing member"] = Root("GameData", NrbfMember.String("currentPassage", "VOR3")),
        ["null strings"] = Root("InfoData", NrbfMember.String("language", null), NrbfMember.String("versionAudioDownloaded", null)),
        ["null passage"] = Root("GameData", NrbfMember.String("currentPassage", null), NrbfMember.String("currentAct", "VOR")),
    };

    public static TheoryData<string> BadFileNames => [.. BadFiles.Keys];

    /// <summary>
    /// The 0 in two of the names is the user slot and must match the currentUser that the tests
    /// set; the settings file has no slot.
    /// </summary>
    public static TheoryData<string> FileKinds => ["infoData.dat", "gameData0.dat", "gameDataVP0.dat"];

    [Theory]
    [MemberData(nameof(BadFileNames))]
    public void A_file_that_cannot_be_taken_in_loads_nothing(string name)
    {
        foreach (var kind in FileKinds)
        {
            File.WriteAllBytes(FileAt(kind), BadFiles[name]);
        }

        // Has to come before the loads, as it also selects slot 0, whose files were just written.
        var expected = SetSentinelState();
        var loads = LoadsThatWouldAccept(BadFiles[name]);

        GameManager.LoadInfoData();
        GameManager.LoadGameData();
        GameManager.LoadVisitedPassageData();

        // A well-formed file of one kind is still accepted by its own loader.
        expected = loads.Aggregate(expected, (state, apply) => apply(state));
        // State is a record of strings, so this compares by value, and a partly applied file would
        // show up as a difference.
        Assert.Equal(expected, CurrentState());
        var warnings = Log.Messages(LogLevel.Warning).ToList();
        // Each load that refuses its file warns once: "empty" gives three warnings, while "the
        // settings record" gives two because LoadInfoData accepts it.
        Assert.Equal(3 - loads.Count, warnings.Count);
        Assert.All(warnings, w => Assert.Contains(DataPath, w, StringComparison.Ordinal));
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [MemberData(nameof(FileKinds))]
    public void A_valid_file_cut_at_any_length_loads_nothing(string kind)
    {
        GameManager.currentUser = 0;
        GameManager.language = "ca";
        GameManager.versionAudioDownloaded = "1.0";
        // The middle dot takes two bytes in UTF-8, so one of the cuts of the progress file falls
        // inside a character.
        GameManager.currentPassage = "Col·legi";
        GameManager.visitedPassages = ["VOR1", "VOR2", "VOR3", "VOR4", "VOR5"];
        GameManager.SaveInfoData();
        GameManager.SaveGameData();
        GameManager.SaveVisitedPassageData();
        var whole = File.ReadAllBytes(FileAt(kind));
        // Removes the two intact files as well as the one under test. They would otherwise load
        // and overwrite the sentinels; when absent, their loads are silent, which leaves exactly
        // one log entry for each cut.
        foreach (var file in Directory.GetFiles(DataPath))
        {
            File.Delete(file);
        }

        // Starts with an empty file and stops one byte short of the whole, since the complete file
        // would load.
        for (var length = 0; length < whole.Length; length++)
        {
            File.WriteAllBytes(FileAt(kind), whole[..length]);
            var expected = SetSentinelState();
            // Drops the entries of the previous cut, so that Assert.Single sees only this one's.
            Log.Clear();

            GameManager.LoadInfoData();
            GameManager.LoadGameData();
            GameManager.LoadVisitedPassageData();

            Assert.Equal(expected, CurrentState());
            var warning = Assert.Single(Log.Entries);
            Assert.Equal(LogLevel.Warning, warning.Level);
            Assert.Contains(FileAt(kind), warning.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_save_that_cannot_be_written_logs_an_error_naming_it()
    {
        GameManager.currentUser = 0;
        GameManager.currentPassage = "VOR1";
        // A folder standing where the save goes stops the write as a read-only folder would.
        Directory.CreateDirectory(Path.Combine(FileAt("gameData0.dat"), "inside"));

        GameManager.SaveGameData();

        // The failed save must leave what stood at the target path untouched and also clean up its
        // temporary file in the same folder.
        Assert.True(Directory.Exists(FileAt("gameData0.dat")));
        Assert.DoesNotContain(Directory.GetFiles(Path.GetDirectoryName(FileAt("gameData0.dat"))!), f => f.EndsWith(".tmp", StringComparison.Ordinal));
        var error = Assert.Single(Log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(FileAt("gameData0.dat"), error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Saves_and_loads_into_an_unusable_data_folder_do_not_throw()
    {
        var notAFolder = FileAt("occupied");
        File.WriteAllText(notAFolder, "a file, not a folder");
        // The data path now names a file, so no save path below it can exist or be created.
        // DataPath in the fixture is unchanged, which keeps FileAt and the final clean-up working
        // on the real folder.
        Engine.Platform.AppPaths.PersistentDataPath = notAFolder;
        var expected = SetSentinelState();

        GameManager.SaveInfoData();
        GameManager.SaveGameData();
        GameManager.SaveVisitedPassageData();
        GameManager.LoadInfoData();
        GameManager.LoadGameData();
        GameManager.LoadVisitedPassageData();
        GameManager.DeleteUser(0);

        Assert.Equal(expected, CurrentState());
        // Three saves and DeleteUser give four errors, and the three loads give three warnings. In
        // a usable folder a missing file makes the loads and DeleteUser silent, so an unusable
        // folder is told apart from an absent save.
        Assert.Equal(4, Log.Messages(LogLevel.Error).Count(m => m.Contains(notAFolder, StringComparison.Ordinal)));
        Assert.Equal(3, Log.Messages(LogLevel.Warning).Count(m => m.Contains(notAFolder, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_file_too_large_for_a_save_is_not_read()
    {
        GameManager.currentUser = 0;
        // Writes 17 MiB, that is 17,825,792 zero bytes. The load has to answer with one warning
        // that names the file and leave the state as it was.
        File.WriteAllBytes(FileAt("gameDataVP0.dat"), new byte[17 * 1024 * 1024]);
        var expected = SetSentinelState();

        GameManager.LoadVisitedPassageData();

        Assert.Equal(expected, CurrentState());
        Assert.Contains(FileAt("gameDataVP0.dat"), Assert.Single(Log.Messages(LogLevel.Warning)), StringComparison.Ordinal);
    }

    private sealed record State(string Language, string Version, string Passage, string Act, string Visited);

    /// <summary>
    /// The visited names are joined into one string, "VOR1|VOR2" for two, because a list inside a
    /// record would be compared by reference.
    /// </summary>
    private static State CurrentState() => new(
        GameManager.language, GameManager.versionAudioDownloaded, GameManager.currentPassage, GameManager.currentAct, string.Join("|", GameManager.visitedPassages));

    /// <summary>
    /// The language is "ca", as in the fixtures, so a settings file wrongly taken in shows up
    /// through the version "9.9" instead. The passage, act and visited values occur in no fixture.
    /// </summary>
    private static State SetSentinelState()
    {
        GameManager.currentUser = 0;
        GameManager.language = "ca";
        GameManager.versionAudioDownloaded = "9.9";
        GameManager.currentPassage = "SENTINEL";
        GameManager.currentAct = "ACT9";
        GameManager.visitedPassages = ["SEEN"];
        return CurrentState();
    }

    // The few fixtures that are a valid file of one kind: what that kind's load does with them.
    private static List<Func<State, State>> LoadsThatWouldAccept(byte[] file)
    {
        // Matches on the bytes, not the name. The length of the returned list is the number of
        // loads that succeed, and each function changes only the fields that its loader sets.
        if (file.SequenceEqual(BadFiles["the settings record"]))
        {
            return [s => s with { Language = "ca", Version = "" }];
        }

        if (file.SequenceEqual(BadFiles["the progress record"]))
        {
            return [s => s with { Passage = "VOR3", Act = "VOR" }];
        }

        if (file.SequenceEqual(BadFiles["the visited record"]))
        {
            return [s => s with { Visited = "VOR1" }];
        }

        return [];
    }

    private static byte[] Root(string className, params NrbfMember[] members) => NrbfWriter.Serialize(new NrbfClass(className, Library, members));

    /// <summary>
    /// Lays out a list as its backing array, count and change counter. The count is passed
    /// separately from the items so that the two can disagree, as with a size of 3 over two names.
    /// In the valid fixture, one name with a size of 1 loads as just "VOR1".
    /// </summary>
    private static byte[] VisitedFile(NrbfStringArray items, int size) => Root(
        "PlayerVisitedPassages",
        NrbfMember.SystemClass(
            "visitedPassages",
            NrbfCollections.StringListTypeName,
            new NrbfClass(NrbfCollections.StringListTypeName, null, NrbfMember.StringArray("_items", items), NrbfMember.Int32("_size", size), NrbfMember.Int32("_version", 0))));

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        // The fixed seed yields the same bytes on each run, so a failure can be repeated.
        new Random(20240601).NextBytes(bytes);
        return bytes;
    }
}
