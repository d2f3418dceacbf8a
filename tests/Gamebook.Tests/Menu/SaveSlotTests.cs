using System.Text.Json.Nodes;
using Gamebook.Scripts;
using Gamebook.Tests.Support;

namespace Gamebook.Tests.Menu;

/// <summary>Three save slots on the main menu, each with its own files; a first start looks as it always did.</summary>
public sealed class SaveSlotTests
{
    private static TempContent Content() => Books.Content()
        .WriteJson("Text/EN/Tutorial", new JsonArray(new JsonObject { ["id"] = 0, ["text"] = "Welcome.", ["text_link"] = "Start" }))
        .WriteJson("Text/EN/TitlesVOR", new JsonObject { ["2 The tower"] = "The tower", ["3 The river"] = "The river" });

    // Each game played a minute after the one before: saves made one right after another can
    // share a file time (the file system keeps times in coarse steps), and the latest is chosen.
    private DateTime lastPlayed = DateTime.UtcNow.AddHours(-1);

    /// <summary>Puts a slot's game at a passage, as the reader's saves would.</summary>
    private void Played(int slot, string passage)
    {
        (GameManager.currentUser, GameManager.currentPassage, GameManager.visitedPassages) = (slot, passage, [passage]);
        GameManager.SaveGameData();
        GameManager.SaveVisitedPassageData();
        lastPlayed = lastPlayed.AddMinutes(1);
        File.SetLastWriteTimeUtc(GameManager.ProgressFilePath(slot), lastPlayed);
    }

    private static void Reopen(GameHarness game)
    {
        game.Menu.gameObject.SetActive(false);
        game.Menu.gameObject.SetActive(true);
    }

    [Fact]
    public void Three_slots_hold_three_games_and_the_buttons_act_on_the_chosen_one()
    {
        using var content = Content();
        using var game = GameHarness.AtMenu(content.Root);
        Assert.False(game.Menu.gobSlots!.ActiveSelf);

        Played(0, "2 The tower");
        Played(2, "3 The river");
        JourneyFiles.AddEndingFound(2, "4 The end");
        Reopen(game);
        Assert.True(game.Menu.gobSlots.ActiveSelf);
        Assert.Equal(2, game.Menu.selectedSlot);
        Assert.Contains("THE TOWER", game.Menu.slotLabels[0].text);
        Assert.Contains("English", game.Menu.slotLabels[0].text);
        Assert.Contains(GameManager.GetLocalizedValue("main_slotEmpty"), game.Menu.slotLabels[1].text);
        Assert.Contains("THE RIVER", game.Menu.slotLabels[2].text);
        Assert.Contains(string.Format(GameManager.GetLocalizedValue("main_slotEndings"), 1, 1), game.Menu.slotLabels[2].text);
        Assert.DoesNotContain("1/1", game.Menu.slotLabels[0].text);
        Assert.Equal([false, false, true], game.Menu.slotMarks.Select(m => m.ActiveSelf));

        // The empty middle slot starts a new game of its own; the others keep their files.
        Assert.True(game.Host.Tap(game.Menu.slotLabels[1].gameObject.Parent!));
        Assert.True(game.Menu.newGameBtn.gameObject.ActiveSelf);
        Assert.False(game.Menu.continueBtn.gameObject.ActiveSelf);
        Assert.True(game.Host.Tap(game.Menu.newGameBtn.gameObject));
        Assert.True(game.Host.StepUntil(() => game.Parts.Tutorial.gameObject.ActiveSelf, 2));
        Assert.Equal(1, GameManager.currentUser);
        foreach (var (slot, passage) in new[] { (0, "2 The tower"), (1, "-1"), (2, "3 The river") })
        {
            Assert.Equal(passage, GameManager.PeekGameData(slot)!.currentPassage);
        }

        // Reading the first passage, before any move: the card names it from the reading place.
        new ReadingPlace("1 The square", "en", 3, DecisionsOpen: false).Save(1);
        Assert.Equal("1 The square", SaveSlots.Read(1).Passage);
    }

    [Fact]
    public void Continue_opens_the_chosen_slots_passage()
    {
        using var content = Content();
        using var game = GameHarness.AtMenu(content.Root);
        Played(0, "2 The tower");
        Played(1, "3 The river");
        Reopen(game);
        game.Menu.ChooseSlot(0);
        Assert.True(game.Host.Tap(game.Menu.continueBtn.gameObject));
        Assert.True(game.WaitFor(() => game.Reader.gameObject.ActiveSelf));
        Assert.Equal((0, "2 The tower"), (GameManager.currentUser, GameManager.currentPassage));
    }
}
