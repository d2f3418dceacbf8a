/*
 * Drives the reader through link taps, the back button, the test jump and the restart from an
 * ending, and checks GameManager's current passage, and in two tests the save files too. A test
 * starts a harness over a temporary book, acts on the reader or taps a button, then asserts.
 * GameManager's state is static, so the tests that look at saving choose slot 0 in the beforeBuild
 * callback. AssertSaved reloads that state from disk and puts back what it overwrote.
 */
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.UI;
using Gamebook.Scripts;
using Gamebook.Tests.Support;

namespace Gamebook.Tests.Reader;

public sealed class NavigationTests
{
    /// <summary>
    /// Counts in the order the links are listed: on "1 The square", index 0 leads to "2 The tower".
    /// </summary>
    private static Button LinkButton(GameHarness game, int index) =>
        game.Reader.gobLinksContent.GetChild(index).GetRequiredComponent<Button>();

    [Fact]
    public void Moving_forward_saves_the_target_and_the_passage_left_and_back_returns_one_step()
    {
        using var content = Books.Content();
        using var game = GameHarness.Start(content.Root, beforeBuild: () => GameManager.currentUser = 0);
        game.Settle();
        var reader = game.Reader;
        Assert.False(reader.btnBackPassage.gameObject.ActiveSelf);
        AssertSaved(game, "-1", []);

        Assert.True(game.Host.Tap(LinkButton(game, 0).gameObject));
        game.Settle();
        Assert.Equal("2 The tower", GameManager.currentPassage);
        Assert.True(reader.btnBackPassage.gameObject.ActiveSelf);
        // The visited list gains the passage being left, not the one entered, so the tower is
        // absent until the next move.
        AssertSaved(game, "2 The tower", ["1 The square"]);

        Assert.True(game.Host.Tap(reader.btnBackPassage.gameObject));
        game.Settle();
        Assert.Equal("1 The square", GameManager.currentPassage);
        Assert.False(reader.btnBackPassage.gameObject.ActiveSelf);
        // Going back adds the tower, now left in its turn, and does not shorten the list.
        AssertSaved(game, "1 The square", ["1 The square", "2 The tower"]);
    }

    [Fact]
    public void A_link_to_a_missing_passage_is_logged_and_changes_nothing()
    {
        using var content = Books.Content();
        using var game = GameHarness.Start(content.Root);
        game.Settle();
        game.Reader.LinkClick("7 Nowhere", false);
        Assert.Contains("The next passage doesnt exist", game.Log.Messages(LogLevel.Info));
        Assert.Equal("1 The square", GameManager.currentPassage);
        Assert.Equal("", game.Reader.LastPassage);

        // NextLink is called without LinkClick, so it has to refuse a missing target by itself.
        game.Reader.NextLink("7 Nowhere");
        Assert.Equal("1 The square", GameManager.currentPassage);
    }

    [Fact]
    public void The_test_jump_moves_to_a_named_passage_or_says_not_found()
    {
        using var content = Books.Content();
        using var game = GameHarness.Start(content.Root);
        game.Reader.ipfGoSectionTest.text = "3 The river";
        game.Reader.GoToSection();
        Assert.Equal("3 The river", GameManager.currentPassage);

        // Differs from the real name by one lower-case letter: the lookup is case-sensitive, and
        // its answer overwrites the typed text.
        game.Reader.ipfGoSectionTest.text = "3 the river";
        game.Reader.GoToSection();
        Assert.Equal("not found", game.Reader.ipfGoSectionTest.text);
        Assert.Equal("3 The river", GameManager.currentPassage);
    }

    [Fact]
    public void Restarting_from_an_ending_deletes_the_progress_and_returns_to_the_menu()
    {
        using var content = Books.Content();
        using var game = GameHarness.Start(content.Root, beforeBuild: () => GameManager.currentUser = 0);
        game.Reader.LinkClick("4 The end", false);
        game.Settle();
        // The file must exist here, or its absence after the restart would prove nothing.
        Assert.True(File.Exists(Path.Combine(game.DataDir, "gameData0.dat")));
        Assert.True(game.Host.Tap(game.Reader.gobLinksContent.GetChild(0)));
        Assert.True(game.Reader.deadContainers[2].ActiveSelf);

        Assert.True(game.Host.Tap(game.Reader.deadContainers[2].FindDescendant("Restart")!));
        Assert.False(File.Exists(Path.Combine(game.DataDir, "gameData0.dat")));
        // The slot's other file outlives the restart.
        Assert.True(File.Exists(Path.Combine(game.DataDir, "gameDataVP0.dat")));
        Assert.Equal(-1, GameManager.currentUser);
        Assert.All(game.Reader.deadContainers, p => Assert.False(p.ActiveSelf));
        Assert.False(game.Reader.gameObject.ActiveSelf);
        Assert.True(game.Reader.mainMenuContainer.ActiveSelf);
    }

    /// <summary>Reads the slot's two files back through the loaders into a clean state.</summary>
    private static void AssertSaved(GameHarness game, string passage, string[] visited)
    {
        var (current, list) = (GameManager.currentPassage, GameManager.visitedPassages);
        // A marker no save holds: if loading changed nothing, "?" would remain and the comparison
        // would fail.
        GameManager.currentPassage = "?";
        GameManager.visitedPassages = [];
        GameManager.LoadGameData();
        GameManager.LoadVisitedPassageData();
        Assert.Equal(passage, GameManager.currentPassage);
        Assert.Equal(visited, GameManager.visitedPassages);
        (GameManager.currentPassage, GameManager.visitedPassages) = (current, list);
        _ = game;
    }
}
