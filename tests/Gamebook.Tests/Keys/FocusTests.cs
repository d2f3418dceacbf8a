/*
 * Drives keyboard focus in a started game. The scene's event system lists the controls that can
 * take focus, in Tab order; the tests compare that list with what is on screen, then send Tab,
 * arrows, Enter and Space through the host and look at the focused control, the current passage or
 * the active panel. GameManager.currentPassage is static, so it reflects the game started last.
 */
using Gamebook.Engine.Input;
using Gamebook.Scripts;
using Gamebook.Tests.Support;

namespace Gamebook.Tests.Keys;

/// <summary>Keyboard focus over the real panels: what Tab and the arrows can reach, and what Enter then does.</summary>
public sealed class FocusTests
{
    private static string[] Reachable(GameHarness game) =>
        [.. game.Host.Scene.Events.FocusableControls().Select(c => c.gameObject.Name)];

    [Fact]
    public void Tab_visits_every_control_shown_in_the_reader_and_nothing_hidden_or_covered()
    {
        using var content = Books.Content();
        using var game = GameHarness.Start(content.Root);
        game.Settle();

        var reachable = Reachable(game);
        foreach (var name in new[] { "CloseButton", "TextToggle", "LinksToggle", "LinkButton", "PlayPause", "Stop", "TimeSlider", "Volume" })
        {
            Assert.Contains(name, reachable);
        }

        // The opening passage offers two decisions, and both buttons carry the same name, so they
        // are counted and not just looked up.
        Assert.Equal(2, reachable.Count(n => n == "LinkButton"));
        // Nothing has been visited before the first passage, so there is no way back to offer.
        Assert.DoesNotContain("BackButton", reachable);
        Assert.DoesNotContain("VolumeSlider", reachable);

        var popup = game.Reader.popupInfoContainer.GetRequiredComponent<PopupController>();
        popup.gameObject.SetActive(true);
        game.Settle();
        // An open popup takes the reader's controls out of the list although they are still active
        // behind it; otherwise Tab could move focus under the popup.
        Assert.Equal(["Ok"], Reachable(game));
    }

    [Fact]
    public void Tab_wraps_round_shift_tab_goes_back_and_the_arrows_follow_the_layout()
    {
        using var content = Books.Content();
        using var game = GameHarness.Start(content.Root);
        game.Settle();
        var events = game.Host.Scene.Events;
        var controls = events.FocusableControls();

        // With nothing focused yet, the first Tab lands on the first control. Shift+Tab from there
        // wraps to the last, and Tab wraps forward again.
        Assert.True(game.Host.Key(Key.Tab));
        Assert.Same(controls[0], events.Focused);
        Assert.True(game.Host.Key(Key.Tab, KeyModifiers.Shift));
        Assert.Same(controls[^1], events.Focused);
        Assert.True(game.Host.Key(Key.Tab));
        Assert.Same(controls[0], events.Focused);

        // From the first decision, Down reaches the second, and Enter takes it.
        var decisions = game.Reader.gobLinksContent.Children;
        // Focus is set directly so that the arrow's result depends on the layout alone and not on
        // how many Tabs lead here.
        events.Focus(decisions[0].GetRequiredComponent<Engine.UI.Button>());
        Assert.True(game.Host.Key(Key.Down));
        Assert.Same(decisions[1].GetRequiredComponent<Engine.UI.Button>(), events.Focused);
        Assert.True(game.Host.Key(Key.Enter));
        game.Settle();
        Assert.Equal("3 The river", GameManager.currentPassage);
    }

    [Fact]
    public void The_tutorial_turns_its_pages_with_enter_and_opens_the_reader_after_the_last()
    {
        using var content = Books.Content();
        content.WriteJson("Text/EN/Tutorial", new System.Text.Json.Nodes.JsonArray(
            new System.Text.Json.Nodes.JsonObject { ["text"] = "One", ["link_text"] = "Next" },
            new System.Text.Json.Nodes.JsonObject { ["text"] = "Two", ["link_text"] = "Read" }));
        using var game = GameHarness.AtMenu(content.Root);
        game.Menu.SelectUser(0, isNewGame: true);
        // Choosing a new game does not show the tutorial at once, so the host is stepped until it
        // is active before keys are sent.
        Assert.True(game.Host.StepUntil(() => game.Parts.Tutorial.gameObject.ActiveSelf, 2));

        Assert.True(game.Host.Key(Key.Enter));
        Assert.Equal(1, game.Parts.Tutorial.CurrentSection);
        // Space acts like Enter here. Section 1 is the last of the two pages, so this press leaves
        // for the reader.
        Assert.True(game.Host.Key(Key.Space));
        Assert.True(game.Reader.gameObject.ActiveSelf);
    }
}
