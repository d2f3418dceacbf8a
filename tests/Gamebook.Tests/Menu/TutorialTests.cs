/*
 * Follows the tutorial from a new game to the reader. OpenTutorial starts at the menu, picks a new
 * game and steps until the tutorial is active; the tests then turn pages by tap or by NextSection
 * and check the text, picture, slide animation and active panel. Tutorial pages come from a JSON
 * file that a test writes before opening the game, or leaves out.
 */
using System.Text.Json.Nodes;
using Gamebook.Engine.Animation;
using Gamebook.Scripts;
using Gamebook.Tests.Support;

namespace Gamebook.Tests.Menu;

public sealed class TutorialTests
{
    /// <summary>
    /// The content must be complete before this call, because the game reads it on the way here.
    /// The caller disposes the returned game.
    /// </summary>
    private static GameHarness OpenTutorial(TempContent content)
    {
        var game = GameHarness.AtMenu(content.Root);
        game.Menu.SelectUser(0, isNewGame: true);
        Assert.True(game.Host.StepUntil(() => game.Parts.Tutorial.gameObject.ActiveSelf, 2));
        return game;
    }

    [Fact]
    public void Pages_turn_with_the_slide_in_and_the_last_opens_the_reader()
    {
        using var content = Books.Content();
        // Written in the order 2, 0, 1 on purpose: pages have to follow their id and not their
        // place in the file.
        content.WriteJson("Text/EN/Tutorial", new JsonArray(
            new JsonObject { ["id"] = 2, ["text"] = "Third.", ["text_link"] = "Read", ["img"] = "" },
            new JsonObject { ["id"] = 0, ["text"] = "First.", ["text_link"] = "Next", ["img"] = "page1.png" },
            new JsonObject { ["id"] = 1, ["text"] = "Second.", ["text_link"] = "Next" }));
        using var game = OpenTutorial(content);
        var tutorial = game.Parts.Tutorial;
        var animator = tutorial.gameObject.GetRequiredComponent<Animator>();

        Assert.Equal(("First.", "Next"), (tutorial.tutorialText.text, tutorial.tutorialLinkText.text));
        Assert.Equal("Images/_Tutorial/page1.png", tutorial.tutorialImg.sprite?.Name);
        // The text box is fitted to the text just set, not left at a fixed height.
        Assert.Equal(tutorial.tutorialText.preferredHeight, tutorial.tutorialText.rectTransform.Height);
        Assert.Equal("Shown", animator.CurrentState);

        game.Host.StepSeconds(0.5);
        Assert.True(game.Host.Tap(tutorial.tutorialLinkText.gameObject.Parent!));
        Assert.Equal("Second.", tutorial.tutorialText.text);
        // A page without a picture clears the last one, so page 1's image does not stay beside
        // page 2's text.
        Assert.Null(tutorial.tutorialImg.sprite);
        game.Host.Step();
        // One step after the turn the slide is still more than half way out; half a second later
        // it has come to rest at 0.
        Assert.True(animator.GetChannel("offset") > 0.5f);
        game.Host.StepSeconds(0.5);
        Assert.Equal(("Shown", 0f), (animator.CurrentState, animator.GetChannel("offset")));

        tutorial.NextSection();
        Assert.Equal("Third.", tutorial.tutorialText.text);
        // No page follows id 2, so this call closes the tutorial and opens the first passage.
        tutorial.NextSection();
        Assert.False(tutorial.gameObject.ActiveSelf);
        Assert.True(game.Reader.gameObject.ActiveSelf);
        Assert.Equal("1 The square", GameManager.currentPassage);
    }

    [Fact]
    public void A_missing_tutorial_still_leads_to_the_reader()
    {
        using var content = Books.Content();
        using var game = OpenTutorial(content);
        // No tutorial file was written, so there are no pages and the first call already goes to
        // the reader.
        game.Parts.Tutorial.NextSection();
        Assert.True(game.Reader.gameObject.ActiveSelf);
    }

    [Fact]
    public void A_gap_in_the_page_numbers_does_not_stall_the_tutorial()
    {
        using var content = Books.Content();
        content.WriteJson("Text/EN/Tutorial", new JsonArray(
            new JsonObject { ["id"] = 0, ["text"] = "First." },
            new JsonObject { ["id"] = 5, ["text"] = "Far away." }));
        using var game = OpenTutorial(content);
        // After page 0 the tutorial looks for page 1, which is missing, so it ends there; page 5
        // is not searched for.
        game.Parts.Tutorial.NextSection();
        Assert.True(game.Reader.gameObject.ActiveSelf);
    }
}
