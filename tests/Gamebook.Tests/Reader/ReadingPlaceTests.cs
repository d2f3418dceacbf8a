/*
 * Closes a game and starts another on the same data folder, to check that a passage's narration
 * and its open decisions come back from the place saved for the slot. It also covers the countdown
 * to the decisions, and saved places that must be ignored. Bucket and data folder are fields, so
 * successive calls of Open in one test see the same files; Content must have filled the bucket
 * before. Open returns once the clip plays, so a position read right after it is close to where
 * the narration was started.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Gamebook.Scripts;
using Gamebook.Tests.Support;

namespace Gamebook.Tests.Reader;

/// <summary>Resuming inside a passage: the narration's place and the open decisions come back with the slot.</summary>
public sealed class ReadingPlaceTests : IDisposable
{
    private readonly string bucket = Path.Combine(Path.GetTempPath(), "gamebook-bucket-" + Guid.NewGuid().ToString("N"));
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "gamebook-data-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Both folders must exist by now, or the delete throws: Content makes the bucket, and the data
    /// folder comes from the run or from the test itself.
    /// </summary>
    public void Dispose()
    {
        Directory.Delete(bucket, recursive: true);
        Directory.Delete(dataDir, recursive: true);
    }

    // Passage 1's narration is a real clip of about half a minute.
    private TempContent Content()
    {
        Directory.CreateDirectory(Path.Combine(bucket, "ENG"));
        var bytes = File.ReadAllBytes(Path.Combine(GameHarness.RepositoryBucket, "ENG", "001A.mp3"));
        File.WriteAllBytes(Path.Combine(bucket, "ENG", "001A.mp3"), bytes);
        var content = Books.Content();
        content.WriteJson("Audios/VOR_Audios", new JsonArray(new JsonObject
        {
            ["ID"] = "001A.mp3",
            ["ENG"] = new JsonObject { ["size"] = bytes.Length, ["sha256"] = Convert.ToHexStringLower(SHA256.HashData(bytes)) },
        }));
        return content;
    }

    private GameHarness Open(TempContent content)
    {
        var game = GameHarness.Start(content.Root, dataDir: dataDir, beforeBuild: () => GameHarness.UseBucket(bucket));
        Assert.True(game.WaitFor(() => game.Reader.gameObject.ActiveSelf && game.Reader.mainAudioReader.isPlaying));
        return game;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_slot_resumes_a_little_before_where_its_narration_was_with_the_decisions_as_they_were(bool decisionsOpen)
    {
        using var content = Content();
        // The block disposes of the first game before the second opens, since both work on the
        // same static GameManager and the same data folder.
        using (var first = Open(content))
        {
            // Picks slot 0 and writes its progress, so the second run has a saved game to resume.
            GameManager.currentUser = 0;
            GameManager.SaveGameData();
            first.Host.StepSeconds(10);
            if (decisionsOpen)
            {
                first.Reader.OpenDecisions();
                first.Settle();
            }

            // The program ends without closing the reader: what was saved while it played is what
            // counts (once those writes, made off the frame thread, are on the disk).
            first.Host.StepSeconds(ReadingPlaceKeeper.Every);
            first.Reader.placeKeeper!.WaitForWrites();
        }

        using var second = Open(content);
        var time = second.Reader.mainAudioReader.time;
        // The lower bound is the ten seconds played, plus 0.7 where the decisions were opened,
        // less the rewind. The upper bound is the same for both cases.
        Assert.InRange(time, 10 + (decisionsOpen ? 0.7f : 0) - ReadingPlace.Rewind, 13);
        Assert.Equal(decisionsOpen, second.Reader.gobLinksContainer.ActiveSelf);
    }

    [Fact]
    public void A_first_reading_counts_down_to_its_decisions_where_they_will_come_out()
    {
        using var content = Content();
        using var game = Open(content);
        var pill = game.Reader.gameObject.FindDescendant("DecisionsIn")!;
        var clip = game.Reader.mainAudioReader.clip!;
        game.Host.StepSeconds(3);
        Assert.True(pill.ActiveSelf);
        // A part of a second counts as a whole one: 27.2 seconds left read as 0:28, and 65 as
        // 1:05. The cast comes first so that the division by 60 gives whole minutes.
        var left = (int)MathF.Ceiling(clip.Length - game.Reader.mainAudioReader.time);
        Assert.Equal(string.Format(GameManager.GetLocalizedValue("reader_decisionsIn"), $"{left / 60}:{left % 60:00}"), pill.GetComponentInChildren<Engine.UI.RichTextLabel>()!.text);

        // The words of each second are kept, but another interface text (a language switch) is
        // followed, also for a second shown before.
        var shownAt = game.Reader.mainAudioReader.time;
        game.Host.StepSeconds(1);
        GameManager.localizationDictionary["reader_decisionsIn"] = "Decisions at {0}";
        // Puts the clip back to the time noted before the text changed, so the same remaining
        // second is due again; words kept by the second alone would come out in the old text.
        game.Reader.mainAudioReader.time = shownAt;
        game.Host.Step();
        left = (int)MathF.Ceiling(clip.Length - game.Reader.mainAudioReader.time);
        Assert.Equal($"Decisions at {left / 60}:{left % 60:00}", pill.GetComponentInChildren<Engine.UI.RichTextLabel>()!.text);

        // At the narration's end the decisions come out and the countdown goes.
        game.Host.StepSeconds(clip.Length);
        game.Settle();
        Assert.True(game.Reader.gobLinksContainer.ActiveSelf);
        Assert.False(pill.ActiveSelf);
    }

    [Fact]
    public void A_place_of_another_passage_or_an_unreadable_one_starts_the_passage_from_its_beginning()
    {
        using var content = Content();
        Directory.CreateDirectory(dataDir);
        // The first text is well formed but names passage 2, while the game opens on passage 1;
        // the second is not JSON. Had the first been applied, the clip would stand near 9 seconds
        // with the decisions open.
        foreach (var text in (string[])["{\"passage\":\"2 The tower\",\"language\":\"en\",\"seconds\":9,\"decisionsOpen\":true}", "{not json"])
        {
            // Written before the game opens, and again in the second round, where it replaces
            // whatever the first game, disposed of by then, left in the file.
            File.WriteAllText(Path.Combine(dataDir, ReadingPlace.FileName(0)), text);
            using var game = Open(content);
            Assert.InRange(game.Reader.mainAudioReader.time, 0, 0.5f);
            Assert.False(game.Reader.gobLinksContainer.ActiveSelf);
        }
    }
}
