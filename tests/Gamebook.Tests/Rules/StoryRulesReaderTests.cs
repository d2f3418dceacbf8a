/*
 * Plays a small book with conditions and variables on the headless host, and checks after the
 * moves which decisions are offered, what the variables hold and what was saved. Pick follows a
 * decision by its caption, Offered lists the captions on show, and Back taps the back button and
 * lets the scene settle before anything is read. The variables live in the static GameManager, so
 * a test that needs two runs disposes of the first before starting the second. The last test hands
 * the same book to the playtest bot.
 */
using System.Text.Json.Nodes;
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.UI;
using Gamebook.Scripts;
using Gamebook.Tests.SaveFiles;
using Gamebook.Tests.Support;
using static Gamebook.Tests.Support.Decisions;
using static Gamebook.Tests.Support.RulesBook;

namespace Gamebook.Tests.Rules;

/// <summary>A book with story rules played on the headless host: what is offered, what back undoes, what is saved.</summary>
public sealed class StoryRulesReaderTests
{
    /// <summary>
    /// The empty titles keep the reader from warning of a missing titles file, which matters to the
    /// test that allows no warning. The rules book is written last, over the English one that
    /// Books.Content made.
    /// </summary>
    private static TempContent Content()
    {
        var content = Books.Content(titles: []);
        content.WriteJson("Text/EN/VOR", Build());
        return content;
    }

    private static void Back(GameHarness game)
    {
        // The tap's result is asserted, so a button that cannot be reached fails here and not in a
        // later comparison.
        Assert.True(game.Host.Tap(game.Reader.btnBackPassage.gameObject));
        game.Settle();
    }

    /// <summary>The progress file is the platform serialiser's bytes for the same record, variables included.</summary>
    private static void AssertSavedAsThePlatformWould(GameHarness game)
    {
        // The expected record is built from the variables in memory, so a move that changed them
        // without saving would show as a difference. The file is that of slot 0, which is why the
        // callers start with currentUser set to 0.
        var expected = PlatformSerializerOracle.Default.Serialize(new GameData
        {
            playerVars = GameManager.playerVars,
            currentPassage = GameManager.currentPassage,
            currentAct = GameManager.currentAct,
        });
        Assert.Equal(expected, File.ReadAllBytes(Path.Combine(game.DataDir, "gameData0.dat")));
    }

    /// <summary>
    /// The comparison is by name and value, so the order in which the variables are listed does not
    /// matter; a name given twice throws.
    /// </summary>
    private static Dictionary<string, int> Vars(params (string Name, int Value)[] vars) => vars.ToDictionary(v => v.Name, v => v.Value);

    [Fact]
    public void Variables_decide_the_decisions_back_undoes_a_move_and_every_move_saves_them()
    {
        using var content = Content();
        using var game = GameHarness.Start(content.Root, beforeBuild: () => GameManager.currentUser = 0);
        game.Settle();
        Assert.True(game.Reader.StoryRulesOn);
        // No move has been made yet: opening the first passage already counts as a visit.
        Assert.Equal(Vars(("visits", 1)), GameManager.playerVars);
        Assert.Equal(["Take the lamp", "Climb the stairs"], Offered(game));

        // Without the lamp the way out is hidden: not built, so neither drawn, sized for nor reachable by a digit.
        Pick(game, "Climb the stairs");
        Assert.Equal(["Go down"], Offered(game));
        Assert.Single(game.Reader.gameObject.GetComponent<ReaderKeys>()!.Decisions());
        Assert.Equal(Vars(("visits", 1), ("steps", 1)), GameManager.playerVars);
        AssertSavedAsThePlatformWould(game);

        Back(game);
        Assert.Equal(Cellar, GameManager.currentPassage);
        // Going back puts the earlier variables in place and does not enter the cellar anew, which
        // would have made visits 2.
        Assert.Equal(Vars(("visits", 1)), GameManager.playerVars);
        AssertSavedAsThePlatformWould(game);

        Pick(game, "Take the lamp");
        Assert.Equal(Vars(("visits", 1), ("lamp", 1)), GameManager.playerVars);
        // This is a decision of the book and not the back button, so the cellar is entered again
        // and visits goes from 1 to 2. The climb that was undone left nothing behind, so the next
        // one brings steps to 1.
        Pick(game, "Back to the cellar");
        Pick(game, "Climb the stairs");
        Assert.Equal(["Light the way out", "Go down"], Offered(game));
        Assert.Equal(Vars(("visits", 2), ("lamp", 1), ("steps", 1)), GameManager.playerVars);
        AssertSavedAsThePlatformWould(game);

        Pick(game, "Go down");
        Pick(game, "Climb the stairs");
        // The second climb makes steps 2 and the third entry into the cellar visits 3, and with
        // that a third decision appears. The lamp is still held, so the way out stays on offer.
        Assert.Equal(["Light the way out", "Force the door", "Go down"], Offered(game));
        Assert.Equal(Vars(("visits", 3), ("lamp", 1), ("steps", 2)), GameManager.playerVars);
        AssertSavedAsThePlatformWould(game);
        Assert.True(!game.Log.Messages(LogLevel.Warning).Any(), string.Join("\n", game.Log.Messages(LogLevel.Warning)));
    }

    [Fact]
    public void Showing_the_passage_in_the_other_language_changes_no_variable_and_back_still_undoes_the_move()
    {
        using var content = Content();
        // The same book serves as the Catalan one, so the passage names agree and a changed
        // variable could come only from the switch.
        content.WriteJson("Text/CA/VOR", Build()).WriteJson("Text/CA/TitlesVOR", new System.Text.Json.Nodes.JsonObject())
            .WriteJson("Text/ca/LocalizedText", Books.Localization.DeepClone());
        using var game = GameHarness.Start(content.Root, beforeBuild: () => GameManager.currentUser = 0);
        game.Settle();
        Pick(game, "Climb the stairs");

        game.Reader.SwitchLanguage("ca");
        game.Settle();
        Assert.Equal(("ca", Stairs), (GameManager.language, GameManager.currentPassage));
        // Entering the stairs adds a step, so steps would be 2 had the switch counted as a new
        // entry.
        Assert.Equal(Vars(("visits", 1), ("steps", 1)), GameManager.playerVars);

        Back(game);
        // The move made before the switch is still remembered, and its step goes with it.
        Assert.Equal(Vars(("visits", 1)), GameManager.playerVars);
    }

    [Fact]
    public void A_saved_game_resumes_with_its_variables_and_applies_nothing_again_and_restart_clears_them()
    {
        using var content = Content();
        var dataDir = Path.Combine(Path.GetTempPath(), "gamebook-rules-" + Guid.NewGuid().ToString("N"));
        // Made by the test itself, so the delete at the end finds a folder even if the first run
        // fails early.
        Directory.CreateDirectory(dataDir);
        try
        {
            using (var first = GameHarness.Start(content.Root, beforeBuild: () => GameManager.currentUser = 0, dataDir: dataDir))
            {
                first.Settle();
                Pick(first, "Take the lamp");
            }

            // The next run of the program: Continue shows the lamp passage with its variables as saved.
            using var game = GameHarness.Start(content.Root, dataDir: dataDir);
            game.Settle();
            Assert.Equal(Lamp, GameManager.currentPassage);
            // The values are those of the moment the lamp was taken: showing the passage again
            // applies none of its changes a second time.
            Assert.Equal(Vars(("visits", 1), ("lamp", 1)), GameManager.playerVars);

            game.Reader.RestartGbAndGoActs();
            Assert.Empty(GameManager.playerVars);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void A_state_that_offers_nothing_offers_everything_with_a_warning_and_a_broken_condition_is_offered()
    {
        var book = Build();
        var stairs = book["passages"]![2]!["sections"]![0]!["links"]!.AsArray();
        // Index 2 is "Go down", which was on offer even without the lamp. With it gone, the two
        // other decisions are hidden on a first climb, and what remains is the one added next,
        // whose condition type does not exist.
        stairs.RemoveAt(2);
        stairs.Add(Link("Sing", Cellar, 5, ("lamp", "1")));
        using var content = Content();
        content.WriteJson("Text/EN/VOR", book);
        using var game = GameHarness.Start(content.Root);
        game.Settle();
        // The warning is there before the stairs are reached, so it comes with the opening and not
        // with showing the decision.
        Assert.Contains(game.Log.Messages(LogLevel.Warning), m => m.Contains("type 5", StringComparison.Ordinal));

        Pick(game, "Climb the stairs");
        // A condition that cannot be judged counts as met, so the decision is offered.
        Assert.Equal(["Sing"], Offered(game));
        game.Reader.LinkClick(Cellar, false);
        game.Settle();

        // Break the broken condition out: with nothing else offered, all decisions are.
        stairs.RemoveAt(2);
        // The array is still part of the book, so the removal is in what is written here.
        // Switching the reader off and on afterwards makes it open the changed book.
        content.WriteJson("Text/EN/VOR", book);
        game.Reader.gameObject.SetActive(false);
        game.Reader.gameObject.SetActive(true);
        game.Reader.LinkClick(Stairs, false);
        game.Settle();
        // Neither condition is met, as the lamp was never taken, yet both decisions appear, so the
        // reader is not left without a way on.
        Assert.Equal(["Light the way out", "Force the door"], Offered(game));
        Assert.Contains(game.Log.Messages(LogLevel.Warning), m => m.Contains("No decision of '3 The stairs' is offered", StringComparison.Ordinal));
    }

    [Fact]
    public void A_book_without_rules_keeps_its_conditions_and_variables_without_effect()
    {
        var book = Build();
        // Removes the switch at the root alone; the conditions and variable changes stay in the
        // passages.
        book.Remove("conditions");
        using var content = Content();
        content.WriteJson("Text/EN/VOR", book);
        using var game = GameHarness.Start(content.Root, beforeBuild: () => GameManager.currentUser = 0);
        game.Settle();
        Pick(game, "Climb the stairs");
        // With the rules on, a first climb without the lamp would offer "Go down" alone.
        Assert.Equal(["Light the way out", "Force the door", "Go down"], Offered(game));
        Assert.Empty(GameManager.playerVars);
        // The expected record leaves playerVars unset, so the file must equal that of a game that
        // has no variables at all.
        Assert.Equal(
            PlatformSerializerOracle.Default.Serialize(new GameData { currentPassage = Stairs, currentAct = "VOR" }),
            File.ReadAllBytes(Path.Combine(game.DataDir, "gameData0.dat")));
    }

    [Fact]
    public void The_readmes_example_opens_its_door_on_the_third_search()
    {
        var readme = File.ReadAllText(Path.Combine(GameHarness.RepositoryBucket, "..", "README.md"));
        // Takes what stands between the first JSON fence of the readme and the next fence, so a
        // JSON block added above the example would be played in its place.
        var start = readme.IndexOf("```json\n", StringComparison.Ordinal) + "```json\n".Length;
        using var content = Books.Content(titles: []);
        content.Write("Text/EN/VOR", readme[start..readme.IndexOf("```", start, StringComparison.Ordinal)]);
        using var game = GameHarness.Start(content.Root);
        game.Settle();

        Assert.Equal(["Search the hall"], Offered(game));
        Pick(game, "Search the hall");
        Assert.Equal(["Search the hall"], Offered(game));
        Pick(game, "Search the hall");
        Assert.Equal(["Search the hall", "Open the door"], Offered(game));
        // One step back restores the variables of the search before, which closes the door again.
        Back(game);
        Assert.Equal(["Search the hall"], Offered(game));
    }

    [Fact]
    public void The_playtest_plays_by_the_rules_and_explains_each_move()
    {
        using var content = new TempContent(withPackagedPictures: false);
        foreach (var file in Directory.GetFiles(TempContent.PackagedContent, "*", SearchOption.AllDirectories))
        {
            content.CopyPackaged(Path.GetRelativePath(TempContent.PackagedContent, file));
        }

        // Has to follow the copying, which would otherwise put the shipped books back over these
        // two.
        content.WriteJson("Text/EN/VOR", Build()).WriteJson("Text/CA/VOR", Build());

        // The shipped narration's timing files fit the shipped book, not this one: the catalogue
        // goes without them, as a bucket without timings may.
        var catalogue = JsonNode.Parse(File.ReadAllText(Path.Combine(TempContent.PackagedContent, "Audios", "VOR_Audios.json")))!.AsArray();
        // Each entry mixes the clip's ID, a string, with one object per language. OfType keeps the
        // objects, and removing a key that is not there does nothing.
        foreach (var copy in catalogue.SelectMany(entry => entry!.AsObject().Select(member => member.Value)).OfType<JsonObject>())
        {
            copy.Remove("vtt");
        }

        content.WriteJson("Audios/VOR_Audios", catalogue);
        var explained = new StringWriter();

        // The seed is fixed so that the same 300 moves can be played again; whether they reach the
        // way out, as asserted below, depends on both numbers.
        var report = Gamebook.Tools.Playtest.PlaytestBot.Run(
            new Gamebook.Tools.Playtest.PlaytestOptions { Moves = 300, Seed = 5, ContentDir = content.Root, BucketUrl = GameHarness.RepositoryBucket, Explain = true },
            explained);

        Assert.True(report.Passed, string.Join("\n", report.Failures));
        Assert.Contains(report.Passages, p => p.EndsWith(Out, StringComparison.Ordinal));
        // The numbers are left open, as they depend on the road taken; what counts is that a
        // decision is explained with its passage and the variables at that moment.
        Assert.Matches(@"move \d+: decision: 3 The stairs: steps=\d+, visits=\d+", explained.ToString());
    }
}
