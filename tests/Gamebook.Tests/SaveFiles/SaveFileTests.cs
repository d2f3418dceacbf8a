/*
 * Runs the GameManager saves and loads against real files in the fixture's temporary folder.
 * Round-trip tests save, overwrite the state in memory and load again, so that the values checked
 * must have come from disk. Layout tests decode the written files with the platform's NrbfDecoder,
 * independently of the game's own reader. The rest pin down which files and which parts of the
 * state ResetGame, DeleteUser and repeated saves may touch.
 */
using System.Formats.Nrbf;
using Gamebook.Engine.Diagnostics;
using Gamebook.Scripts;

namespace Gamebook.Tests.SaveFiles;

public sealed class SaveFileTests : SaveFileFixture
{
    [Fact]
    public void Loads_without_files_change_nothing_and_log_nothing()
    {
        GameManager.currentUser = 4;
        var visited = new List<string> { "VOR1", "VOR2" };
        GameManager.visitedPassages = visited;

        GameManager.LoadInfoData();
        GameManager.LoadGameData();
        GameManager.LoadVisitedPassageData();

        // The test sets none of these four, so they are the values of a game state that nothing
        // has been loaded into.
        Assert.Equal(("en", "", "-1", "VOR"), (GameManager.language, GameManager.versionAudioDownloaded, GameManager.currentPassage, GameManager.currentAct));
        // The very same list must remain, not an equal copy put in its place.
        Assert.Same(visited, GameManager.visitedPassages);
        Assert.Equal(["VOR1", "VOR2"], visited);
        Assert.Empty(Log.Entries);
    }

    [Theory]
    [InlineData("VOR12", "VOR")]
    [InlineData("-1", "VOR")]
    [InlineData("", "")]
    [InlineData("Col·legi de l'Ŀ", "ACT2")]
    public void Progress_round_trips_the_passage_and_act_only(string passage, string act)
    {
        GameManager.currentUser = 2;
        GameManager.currentPassage = passage;
        GameManager.currentAct = act;
        GameManager.SaveGameData();
        // The passage and act are overwritten so that only the file can bring them back. Language
        // and visited names are changed after the save to show that loading progress leaves them
        // alone.
        GameManager.currentPassage = "elsewhere";
        GameManager.currentAct = "OTHER";
        GameManager.language = "ca";
        GameManager.visitedPassages = ["x"];

        GameManager.LoadGameData();

        Assert.Equal((passage, act), (GameManager.currentPassage, GameManager.currentAct));
        Assert.Equal("ca", GameManager.language);
        Assert.Equal(["x"], GameManager.visitedPassages);
        // The slot number is part of the name, here 2 from currentUser.
        Assert.True(File.Exists(FileAt("gameData2.dat")));
    }

    [Fact]
    public void Settings_round_trip_the_language_and_version_marker()
    {
        GameManager.language = "ca";
        GameManager.versionAudioDownloaded = "1.4.0";
        GameManager.SaveInfoData();
        // With new GameServices in place, the load and not the assignments above has to supply
        // both values.
        Services.Set(new GameServices());

        GameManager.LoadInfoData();

        Assert.Equal(("ca", "1.4.0"), (GameManager.language, GameManager.versionAudioDownloaded));
    }

    [Fact]
    public void Five_visited_names_are_stored_with_their_spare_capacity_and_read_back_in_order()
    {
        GameManager.currentUser = 0;
        GameManager.visitedPassages = [];
        foreach (var name in new[] { "VOR1", "VOR9", "VOR3", "VOR27", "VOR4" })
        {
            // One at a time, as the reader adds them: the list grows to a capacity of eight.
            GameManager.visitedPassages.Add(name);
        }

        GameManager.SaveVisitedPassageData();

        var list = NrbfDecoder.DecodeClassRecord(File.OpenRead(FileAt("gameDataVP0.dat"))).GetClassRecord("visitedPassages")!;
        var items = (SZArrayRecord<string>)list.GetArrayRecord("_items")!;
        Assert.Equal(5, list.GetInt32("_size"));
        // The whole backing array is stored: five names and three nulls fill the capacity of
        // eight, while _size tells a reader where the names end.
        Assert.Equal(new string?[] { "VOR1", "VOR9", "VOR3", "VOR27", "VOR4", null, null, null }, items.GetArray().AsEnumerable());

        var saved = GameManager.visitedPassages;
        GameManager.visitedPassages = [];
        GameManager.LoadVisitedPassageData();

        Assert.Equal(saved, GameManager.visitedPassages);
        // Loading builds a new list, so a reference held from before the load no longer follows
        // the game's state.
        Assert.NotSame(saved, GameManager.visitedPassages);
    }

    [Fact]
    public void Members_the_game_does_not_track_are_written_with_their_defaults()
    {
        GameManager.currentUser = 0;
        GameManager.SaveGameData();
        GameManager.SaveInfoData();

        var progress = NrbfDecoder.DecodeClassRecord(File.OpenRead(FileAt("gameData0.dat")));
        // The names are compared in order, so reordering the record's fields breaks this as surely
        // as renaming them.
        Assert.Equal(["playerVars", "currentPassage", "currentAct", "currentLocation", "playerCheckpoints", "restartCheckpoint"], progress.MemberNames);
        Assert.Equal("", progress.GetString("currentLocation"));
        Assert.Null(progress.GetClassRecord("restartCheckpoint"));
        var map = progress.GetClassRecord("playerVars")!;
        // An empty map is written with these three members only; there is no member for key and
        // value pairs.
        Assert.Equal(["Version", "Comparer", "HashSize"], map.MemberNames);
        Assert.Equal(0, map.GetInt32("HashSize"));
        Assert.Empty(map.GetClassRecord("Comparer")!.MemberNames);
        var checkpoints = progress.GetClassRecord("playerCheckpoints")!;
        Assert.Equal(0, checkpoints.GetInt32("_size"));
        Assert.Equal(0, checkpoints.GetArrayRecord("_items")!.Lengths[0]);

        var settings = NrbfDecoder.DecodeClassRecord(File.OpenRead(FileAt("infoData.dat")));
        Assert.Equal(["language", "audioEnabled", "versionAudioDownloaded"], settings.MemberNames);
        Assert.True(settings.GetBoolean("audioEnabled"));
    }

    [Fact]
    public void ResetGame_saves_an_unstarted_game_and_leaves_the_visited_passages_alone()
    {
        GameManager.currentUser = 0;
        GameManager.visitedPassages = [.. Enumerable.Range(1, 10).Select(i => "VOR" + i)];
        GameManager.SaveVisitedPassageData();
        var visitedFile = File.ReadAllBytes(FileAt("gameDataVP0.dat"));
        // The eleventh name exists only in memory. Had ResetGame saved the visited passages, the
        // file would now hold eleven names and differ from the bytes read above.
        GameManager.visitedPassages.Add("VOR11");
        GameManager.currentPassage = "VOR11";
        GameManager.currentAct = "ACT3";
        GameManager.language = "ca";

        GameManager.ResetGame();

        Assert.Equal(("-1", "VOR", "ca"), (GameManager.currentPassage, GameManager.currentAct, GameManager.language));
        Assert.Equal(11, GameManager.visitedPassages.Count);
        Assert.Equal(visitedFile, File.ReadAllBytes(FileAt("gameDataVP0.dat")));
        // Spoils the values in memory, so the load below proves that the reset was also written to
        // disk.
        GameManager.currentPassage = "x";
        GameManager.currentAct = "y";
        GameManager.LoadGameData();
        Assert.Equal(("-1", "VOR"), (GameManager.currentPassage, GameManager.currentAct));
    }

    [Fact]
    public void DeleteUser_removes_only_that_slots_progress_file()
    {
        GameManager.currentUser = 0;
        GameManager.SaveGameData();
        GameManager.SaveVisitedPassageData();
        GameManager.SaveInfoData();
        GameManager.currentUser = 1;
        GameManager.SaveGameData();
        // Returns to slot 0, so the deleted slot is the current one, and the later check shows
        // that deleting it does not switch users.
        GameManager.currentUser = 0;

        GameManager.DeleteUser(0);

        Assert.False(File.Exists(FileAt("gameData0.dat")));
        // The visited passages of the deleted slot stay on disk, as do the other slot and the
        // settings.
        Assert.True(File.Exists(FileAt("gameDataVP0.dat")));
        Assert.True(File.Exists(FileAt("gameData1.dat")));
        Assert.True(File.Exists(FileAt("infoData.dat")));
        Assert.Equal(0, GameManager.currentUser);
        // The time differs on each run and is blanked before comparing. A list of one entry also
        // shows that the saves above logged nothing.
        Assert.Equal([new LogEntry(default, LogLevel.Info, "Usuari eliminat")], Log.Entries.Select(e => e with { Time = default }));
    }

    [Fact]
    public void DeleteUser_of_a_slot_without_a_progress_file_does_nothing()
    {
        GameManager.currentUser = 0;
        // Only the visited file exists for this slot. The progress file alone decides whether
        // DeleteUser acts, so not even its info message is logged.
        GameManager.SaveVisitedPassageData();

        GameManager.DeleteUser(0);

        Assert.True(File.Exists(FileAt("gameDataVP0.dat")));
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void A_save_leaves_no_temporary_file_behind()
    {
        GameManager.currentUser = 0;
        GameManager.SaveInfoData();
        GameManager.SaveGameData();
        GameManager.SaveVisitedPassageData();
        // The second progress save meets an existing file, whereas the three before it create
        // theirs, so both ways of writing are covered.
        GameManager.SaveGameData();

        // Directory.GetFiles promises no order, hence the sort; ordinally "0" comes before "V",
        // which puts gameData0.dat first.
        Assert.Equal(["gameData0.dat", "gameDataVP0.dat", "infoData.dat"], Directory.GetFiles(DataPath).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }
}
