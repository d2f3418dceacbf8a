/*
 * Compares the game's save code with a reference serialiser in both directions. One theory sets
 * the GameManager fields from a table entry, saves, and compares each file with the reference
 * bytes; the other writes the reference bytes, loads them and checks the fields. Both draw on the
 * States table, whose entries aim at boundaries of the binary format such as string lengths, runs
 * of nulls and repeated instances. Two further tests load files with extra member data and with
 * other library and type names.
 */
using System.Text;
using Gamebook.Engine.Diagnostics;
using Gamebook.Scripts;

namespace Gamebook.Tests.SaveFiles;

/// <summary>
/// The files the game writes are byte for byte what the platform's old object serialiser writes
/// for the same records, and what that serialiser writes loads into the right fields.
/// </summary>
public sealed class SaveFileOracleTests : SaveFileFixture
{
    /// <summary>
    /// Visited is a function so that each test builds its own list: the table is static, and a list
    /// changed by one test would otherwise reach the next. Slot becomes part of the file names, so
    /// -1 gives gameData-1.dat.
    /// </summary>
    private sealed record State(string? Language, string? Version, string? Passage, string? Act, Func<List<string>?> Visited, int Slot = 0);

    // Declared before the table, which reads it.
    private static readonly string SameString = new('s', 3);

    /// <summary>
    /// Unused list capacity is saved as trailing nulls, and a list doubles from 4, so 257 names
    /// leave 512 - 257 = 255 spare slots. The format holds a run of up to 255 nulls in a one-byte
    /// count and needs a wider one from 256. String lengths are stored in 7-bit groups, so the
    /// prefix grows from one byte to two at 128 and to three at 16,384; these are UTF-8 bytes,
    /// hence 63 two-byte letters plus "a" for 127.
    /// </summary>
    private static readonly Dictionary<string, State> States = new()
    {
        ["fresh defaults"] = new("en", "", "-1", "VOR", () => []),
        ["one name"] = new("en", "1.0.0", "VOR1", "VOR", () => ["VOR1"]),
        ["five names"] = new("ca", "1.2.3", "VOR5", "VOR", () => Names(5)),
        ["four names fill the first capacity"] = new("en", "", "P", "VOR", () => Names(4)),
        ["five names grow it to eight"] = new("en", "", "P", "VOR", () => Names(5)),
        ["nine names grow it to sixteen"] = new("en", "", "P", "VOR", () => Names(9)),
        ["seventeen names"] = new("en", "", "P", "VOR", () => Names(17)),
        ["255 spare slots"] = new("en", "", "P", "VOR", () => Names(257)),
        ["256 spare slots"] = new("en", "", "P", "VOR", () => Names(44, new List<string>(300))),
        ["511 spare slots"] = new("en", "", "P", "VOR", () => Names(513)),
        ["one spare slot"] = new("en", "", "P", "VOR", () => Names(7)),
        ["capacity exactly the count"] = new("en", "", "P", "VOR", () => new List<string>(Names(6))),
        ["names removed again"] = new("en", "", "P", "VOR", () =>
        {
            // Six adds give a capacity of 8, which removal does not shrink. P2, P4, P5 and P6
            // remain, followed by four spare slots.
            var list = Names(6);
            list.RemoveAt(0);
            list.Remove("P3");
            return list;
        }),
        ["names of 127 and 128 bytes"] = new("en", new string('v', 127), new string('p', 128), new string('a', 127), () => [new string('x', 127), new string('y', 128)]),
        ["names of 16,383 and 16,384 bytes"] = new("en", new string('v', 16_383), new string('p', 16_384), "VOR", () => [new string('x', 16_383), new string('y', 16_384)]),
        ["two-byte letters at the length boundaries"] = new("ca", "", new string('é', 63) + "a", new string('é', 64), () => [new string('ŀ', 8_191) + "l", new string('ŀ', 8_192)]),
        ["Catalan and other non-ASCII text"] = new("ca", "2.0 «beta»", "Col·legi", "l·l", () => ["Col·legi", "àèéíïòóúüç", "ÀÈÉÍÏÒÓÚÜÇ", "«»’“”—…", "Ŀ ŀ", "📖"]),
        ["an unpaired surrogate"] = new("en", "\uD800", "P\uDC00", "VOR", () => ["a\uD800b"]),
        ["a name repeated as one instance"] = new("en", "", "P1", "VOR", () =>
        {
            // One variable puts the same instance in the list four times, whereas the next case
            // makes equal but separate strings. The platform's serialiser goes by identity, so the
            // two cases give different bytes.
            var name = "P1";
            return [name, "P2", name, name, "P3", name];
        }),
        ["equal names as separate instances"] = new("en", "", "P1", "VOR", () => [new string("P1"), new string("P1"), "P2", new string("P1")]),
        ["passage and act the same string"] = new("en", "", SameString, SameString, () => [SameString]),
        ["empty act, as the location"] = new("en", "", "P", "", () => []),
        ["empty language, as the version"] = new("", "", "", "", () => [""]),
        ["null strings"] = new(null, null, null, null, () => [null!, "P1", null!, null!, "P2", null!]),
        ["null visited list"] = new("en", "", "P", "VOR", () => null),
        ["slot -1"] = new("en", "", "P", "VOR", () => ["P"], Slot: -1),
        ["slot 12"] = new("en", "", "P", "VOR", () => ["P"], Slot: 12),
    };

    public static TheoryData<string> StateNames => [.. States.Keys];

    [Theory]
    [MemberData(nameof(StateNames))]
    public void Files_written_equal_the_platform_serialisers_bytes(string name)
    {
        var state = States[name];
        // Called once, so the game and the reference serialiser get the same list, with the same
        // capacity and the same string instances. Two calls could differ in identity and so in
        // bytes.
        var visited = state.Visited();
        GameManager.currentUser = state.Slot;
        GameManager.language = state.Language!;
        GameManager.versionAudioDownloaded = state.Version!;
        GameManager.currentPassage = state.Passage!;
        GameManager.currentAct = state.Act!;
        GameManager.visitedPassages = visited!;

        GameManager.SaveInfoData();
        GameManager.SaveGameData();
        GameManager.SaveVisitedPassageData();

        // Null strings and a null list are written without complaint; it is loading them that is
        // refused.
        Assert.Empty(Log.Entries);
        var oracle = PlatformSerializerOracle.Default;
        Assert.Equal(
            oracle.Serialize(new InfoData { language = state.Language!, versionAudioDownloaded = state.Version! }),
            File.ReadAllBytes(FileAt("infoData.dat")));
        Assert.Equal(
            oracle.Serialize(new GameData { currentPassage = state.Passage!, currentAct = state.Act! }),
            File.ReadAllBytes(FileAt($"gameData{state.Slot}.dat")));
        Assert.Equal(
            oracle.Serialize(new PlayerVisitedPassages { visitedPassages = visited! }),
            File.ReadAllBytes(FileAt($"gameDataVP{state.Slot}.dat")));
    }

    [Theory]
    [MemberData(nameof(StateNames))]
    public void Files_the_platform_serialiser_writes_load_into_the_fields(string name)
    {
        var state = States[name];
        var visited = state.Visited();
        var oracle = PlatformSerializerOracle.Default;
        File.WriteAllBytes(FileAt($"infoData.dat"), oracle.Serialize(new InfoData { language = state.Language!, versionAudioDownloaded = state.Version! }));
        File.WriteAllBytes(FileAt($"gameData{state.Slot}.dat"), oracle.Serialize(new GameData { currentPassage = state.Passage!, currentAct = state.Act! }));
        File.WriteAllBytes(FileAt($"gameDataVP{state.Slot}.dat"), oracle.Serialize(new PlayerVisitedPassages { visitedPassages = visited! }));
        GameManager.currentUser = state.Slot;
        // A list the file cannot contain, which shows whether the load replaced the visited names
        // or left them alone.
        var before = new List<string> { "before" };
        GameManager.visitedPassages = before;

        GameManager.LoadInfoData();
        GameManager.LoadGameData();
        GameManager.LoadVisitedPassageData();

        // A null where the game keeps a string cannot be taken in: such a file loads nothing.
        var settingsLoad = state.Language is not null && state.Version is not null;
        // Both members must be present: one null refuses the whole file, so the other, valid
        // member is not taken in either.
        var progressLoad = state.Passage is not null && state.Act is not null;
        // The fallback values here and below are the ones the fixture's reset leaves in place.
        // Expected text goes through Utf8 because a lone surrogate does not survive the file.
        Assert.Equal(settingsLoad ? Utf8(state.Language) : "en", GameManager.language);
        Assert.Equal(settingsLoad ? Utf8(state.Version) : "", GameManager.versionAudioDownloaded);
        Assert.Equal(progressLoad ? Utf8(state.Passage) : "-1", GameManager.currentPassage);
        Assert.Equal(progressLoad ? Utf8(state.Act) : "VOR", GameManager.currentAct);
        // Null entries inside a list are dropped, not refused: null, P1, null, null, P2, null
        // loads as P1, P2. Only a null list keeps the earlier one.
        Assert.Equal(visited is null ? before : visited.Where(n => n is not null).Select(Utf8), GameManager.visitedPassages);
        // The "null strings" case gives 1 + 1 + 0 = 2 warnings, as its visited list exists; "null
        // visited list" gives 0 + 0 + 1 = 1.
        var failedLoads = (settingsLoad ? 0 : 1) + (progressLoad ? 0 : 1) + (visited is null ? 1 : 0);
        Assert.Equal(failedLoads, Log.Messages(LogLevel.Warning).Count());
    }

    [Fact]
    public void Members_the_game_ignores_may_hold_anything()
    {
        // The same checkpoint is used below both in the list and as the restart checkpoint, so the
        // file refers twice to one object and the reader has to cope with that in data it does not
        // use.
        var checkpoint = new PlayerCheckpoint
        {
            checkPointId = "c1",
            infoCheckPoint = new Checkpoint { passage = "VOR12", name = "bridge" },
            playerVars = new() { ["gold"] = 3 },
        };
        var progress = new GameData
        {
            playerVars = new() { ["strength"] = 7, ["luck"] = -2 },
            currentPassage = "VOR40",
            currentAct = "ACT2",
            currentLocation = "the bridge",
            playerCheckpoints = [checkpoint, new PlayerCheckpoint()],
            restartCheckpoint = checkpoint,
        };
        var oracle = PlatformSerializerOracle.Default;
        File.WriteAllBytes(FileAt("gameData0.dat"), oracle.Serialize(progress));
        File.WriteAllBytes(FileAt("infoData.dat"), oracle.Serialize(new InfoData { language = "ca", audioEnabled = false, versionAudioDownloaded = "3.0" }));
        GameManager.currentUser = 0;

        GameManager.LoadGameData();
        GameManager.LoadInfoData();

        Assert.Equal(("VOR40", "ACT2", "ca", "3.0"), (GameManager.currentPassage, GameManager.currentAct, GameManager.language, GameManager.versionAudioDownloaded));
        // Ignored members must not cause a warning, even when filled with nested objects and
        // dictionaries.
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void Files_from_another_runtime_load_whatever_their_library_and_type_names()
    {
        // Writes under a different library name and through a binder that changes the type names,
        // so a loader that compared full names would refuse these files.
        var other = new PlatformSerializerOracle("Gamebook.Saves, Version=2.1.0.0, Culture=neutral, PublicKeyToken=null", new CoreLibraryNamesBinder());
        File.WriteAllBytes(FileAt("infoData.dat"), other.Serialize(new InfoData { language = "ca", versionAudioDownloaded = "2.1" }));
        File.WriteAllBytes(FileAt("gameData3.dat"), other.Serialize(new GameData { currentPassage = "VOR7", currentAct = "VOR" }));
        File.WriteAllBytes(FileAt("gameDataVP3.dat"), other.Serialize(new PlayerVisitedPassages { visitedPassages = ["VOR1", "VOR7"] }));
        var bytes = File.ReadAllBytes(FileAt("gameDataVP3.dat"));
        // Checks the test's own premise: the core library name must really occur in the file, or
        // the loads below would prove nothing about foreign names.
        Assert.Contains("System.Private.CoreLib"u8.ToArray(), Windows(bytes, "System.Private.CoreLib".Length));
        GameManager.currentUser = 3;

        GameManager.LoadInfoData();
        GameManager.LoadGameData();
        GameManager.LoadVisitedPassageData();

        Assert.Equal(("ca", "2.1", "VOR7"), (GameManager.language, GameManager.versionAudioDownloaded, GameManager.currentPassage));
        Assert.Equal(["VOR1", "VOR7"], GameManager.visitedPassages);
        Assert.Empty(Log.Entries);
    }

    // Text is stored as UTF-8, which has no form for an unpaired surrogate: it comes back as U+FFFD.
    private static string? Utf8(string? text) => text is null ? null : Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Appends P1 to P&lt;count&gt;, to the given list if there is one, whose capacity is then
    /// kept: 44 names in a list made for 300 leave 256 spare slots.
    /// </summary>
    private static List<string> Names(int count, List<string>? into = null)
    {
        var list = into ?? [];
        for (var i = 1; i <= count; i++)
        {
            list.Add("P" + i);
        }

        return list;
    }

    /// <summary>
    /// Yields each run of width bytes, overlapping, so a name is found at any offset. Five bytes
    /// with a width of 3 give three runs; input shorter than width gives none.
    /// </summary>
    private static IEnumerable<byte[]> Windows(byte[] bytes, int width)
    {
        for (var i = 0; i + width <= bytes.Length; i++)
        {
            yield return bytes[i..(i + width)];
        }
    }
}
