/*
 * Drives the reader with key presses sent to the host and checks what changed: the current
 * passage, the narration's clock, the scroll offset or the panels left active. The boolean
 * returned for a press is checked too, because it tells whether the key was taken. GameManager
 * keeps the passage and the audio clips in static members, so the tests read and replace them
 * there rather than on the harness. Steps within a test build on one another, so moving or
 * removing one changes the state the later ones start from.
 */
using Gamebook.Engine.Audio;
using Gamebook.Engine.Input;
using Gamebook.Engine.UI;
using Gamebook.Scripts;
using Gamebook.Tests.Support;

namespace Gamebook.Tests.Keys;

/// <summary>The reader driven by the keyboard alone, through the same event system the window feeds.</summary>
public sealed class ReaderKeysTests
{
    /// <summary>
    /// The sample count is the seconds times the rate of 100, so 30 s needs just 3,000 samples and
    /// the tests can reason in plain seconds.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new short[(int)(seconds * 100)], 1, 100);

    private static GameHarness Reader(TempContent content)
    {
        var game = GameHarness.Start(content.Root);
        game.Settle();
        return game;
    }

    [Fact]
    public void Digits_pick_the_decisions_shown_and_backspace_or_alt_left_goes_back()
    {
        using var content = Books.Content();
        // Using variables are disposed in reverse order, so the game ends before the content it
        // was started on.
        using var game = Reader(content);
        var host = game.Host;

        // A digit past the last decision is reported as not taken, and the passage must stay as it
        // was.
        Assert.False(host.Key(Key.Digit3), "there are only two decisions");
        Assert.Equal("1 The square", GameManager.currentPassage);

        Assert.True(host.Key(Key.Digit1));
        game.Settle();
        Assert.Equal("2 The tower", GameManager.currentPassage);

        Assert.True(host.Key(Key.Backspace));
        game.Settle();
        Assert.Equal("1 The square", GameManager.currentPassage);
        Assert.False(host.Key(Key.Backspace), "no back button on a passage reached by going back");

        // A visited passage shows its drawer collapsed: the first digit opens it, the next one picks.
        Assert.True(host.Key(Key.Digit2));
        game.Settle();
        Assert.Equal("1 The square", GameManager.currentPassage);
        Assert.True(host.Key(Key.Digit2));
        game.Settle();
        Assert.Equal("3 The river", GameManager.currentPassage);
        // Left goes back only together with Alt; pressed alone it seeks the narration.
        Assert.True(host.Key(Key.Left, KeyModifiers.Alt));
        game.Settle();
        Assert.Equal("1 The square", GameManager.currentPassage);

        Assert.True(host.Key(Key.Digit2));
        game.Settle();
        Assert.Equal("1 The square", GameManager.currentPassage);
        // The passage is the same before and after the first digit, so the drawer's flag is what
        // proves that the press opened it.
        Assert.True(game.Reader.gobLinksContainer.GetRequiredComponent<Engine.Animation.Animator>().GetBool("isShow"));
        Assert.True(host.Key(Key.Digit2));
        game.Settle();
        Assert.Equal("3 The river", GameManager.currentPassage);
    }

    [Fact]
    public void Space_pauses_and_plays_and_left_and_right_seek_ten_seconds_keeping_the_end_in_time()
    {
        using var content = Books.Content();
        using var game = Reader(content);
        GameManager.audioClips.Clear();
        // The clips are put in place before the passage is shown; the 30 s length is what the
        // timings below count on.
        GameManager.audioClips.AddRange([Clip("003A", 30), Clip("003B", 2)]);
        GameManager.currentPassage = "3 The river";
        game.Reader.ShowPassage("3 The river");
        // One second of play puts the narration at 1 s, the start for the sums that follow.
        game.Host.StepSeconds(1);
        var main = game.Reader.mainAudioReader;
        Assert.True(main.isPlaying);

        Assert.True(game.Host.Key(Key.Space));
        Assert.False(main.isPlaying);
        Assert.True(game.Host.Key(Key.Right));
        // 1 s played plus 10 s sought makes 11; the last argument is a number of decimal places,
        // not a tolerance.
        Assert.Equal(11, main.time, 1);
        Assert.False(main.isPlaying, "seeking keeps a paused narration paused");
        Assert.True(game.Host.Key(Key.Space));
        Assert.True(main.isPlaying);

        // No time is stepped between these presses, so the clock moves by the seeks alone: 11 to
        // 21.
        Assert.True(game.Host.Key(Key.Right));
        Assert.Equal(21, main.time, 1);
        Assert.True(main.isPlaying);
        Assert.True(game.Host.Key(Key.Left));
        Assert.True(game.Host.Key(Key.Left));
        // The presses go from 21 to 11 to 1, and the third would reach -9, so it shows that
        // seeking back stops at the start.
        Assert.True(game.Host.Key(Key.Left));
        Assert.Equal(0, main.time, 1);

        // The narration's end (which reveals the decisions) follows the seek: 30 s from the start now.
        game.Host.StepSeconds(29.5);
        // At 29.5 s the narration has half a second left; the next full second carries it past 30
        // s and starts the decisions' audio.
        Assert.False(game.Reader.linksAudioReader.isPlaying);
        game.Host.StepSeconds(1);
        Assert.True(game.Reader.linksAudioReader.isPlaying);
    }

    [Fact]
    public void The_page_keys_scroll_the_text_and_home_and_end_reach_its_ends()
    {
        var words = string.Join(' ', Enumerable.Repeat("The night is long and the bell tower stands silent over the square.", 120));
        using var content = Books.Content(new BookBuilder().Passage("1 Long", words, ("On", "1 Long")));
        using var game = Reader(content);
        var scroll = game.Reader.gobScrollView.GetRequiredComponent<ScrollRect>();
        // A page is a fraction of the view's height, taken from the same constant the key handling
        // exposes, so changing that fraction does not break the sums here.
        var page = scroll.gameObject.Rect.Height * ReaderKeys.PageFraction;
        // With more than three pages to scroll, two presses of PageDown cannot be cut short by the
        // end of the text, which would spoil the two-page check.
        Assert.True(scroll.MaxOffset > 3 * page, $"the passage should be several pages long, not {scroll.MaxOffset}");

        Assert.True(game.Host.Key(Key.PageDown));
        Assert.True(game.Host.Key(Key.PageDown));
        Assert.Equal(2 * page, scroll.ScrollOffset, 1);
        Assert.True(game.Host.Key(Key.PageUp));
        Assert.Equal(page, scroll.ScrollOffset, 1);
        Assert.True(game.Host.Key(Key.End));
        Assert.Equal(scroll.MaxOffset, scroll.ScrollOffset, 1);
        Assert.True(game.Host.Key(Key.Home));
        Assert.Equal(0, scroll.ScrollOffset);
    }

    [Fact]
    public void Escape_closes_the_topmost_thing_first_and_then_leaves_the_reader()
    {
        using var content = Books.Content();
        using var game = Reader(content);
        var reader = game.Reader;
        var popup = reader.popupInfoContainer.GetRequiredComponent<PopupController>();
        var volumeAnimator = game.Host.FindByName("VolumeContainer")!.GetRequiredComponent<Engine.Animation.Animator>();

        popup.AddNotification("Note", "Something happened.");
        popup.gameObject.SetActive(true);
        game.Settle();
        // The press counts as taken although it picks nothing: the popup swallows it, so the
        // passage behind must not change.
        Assert.True(game.Host.Key(Key.Digit1), "the popup takes the keys while open");
        Assert.Equal("1 The square", GameManager.currentPassage);
        Assert.True(game.Host.Key(Key.Escape));
        Assert.False(popup.gameObject.ActiveSelf);
        Assert.True(reader.gameObject.ActiveSelf);

        // The volume panel is opened only after the popup has gone, so the next Escape has just
        // that panel to close and must leave the reader active.
        Assert.True(game.Host.Tap(game.Host.FindByName("Volume")!));
        Assert.True(volumeAnimator.GetBool("isShown"));
        Assert.True(game.Host.Key(Key.Escape));
        Assert.False(volumeAnimator.GetBool("isShown"));
        Assert.True(reader.gameObject.ActiveSelf);

        // With nothing left open above the reader, the same key now leaves it for the menu.
        Assert.True(game.Host.Key(Key.Escape));
        Assert.False(reader.gameObject.ActiveSelf);
        Assert.True(game.Menu.gameObject.ActiveSelf);
    }

    [Fact]
    public void An_ending_panel_takes_only_escape_and_its_buttons_by_tab_and_enter()
    {
        using var content = Books.Content();
        using var game = Reader(content);
        game.Reader.LinkClick("4 The end", false);
        game.Settle();
        // The ending passage's decision opens the ending panel, so one digit is needed after the
        // passage has settled.
        Assert.True(game.Host.Key(Key.Digit1));
        var ending = game.Reader.deadContainers[2];
        Assert.True(ending.ActiveSelf);

        Assert.False(game.Host.Key(Key.Space));
        // The list shows that the reader's own controls behind the panel cannot get the focus, and
        // its order is the order Tab follows.
        var reachable = game.Host.Scene.Events.FocusableControls().Select(c => c.gameObject.Name).ToArray();
        Assert.Equal(["Restart", "Close"], reachable);

        // Nothing has the focus at first, so the first Tab lands on Restart and the second on
        // Close.
        Assert.True(game.Host.Key(Key.Tab));
        Assert.True(game.Host.Key(Key.Tab));
        Assert.Equal("Close", game.Host.Scene.Events.Focused?.gameObject.Name);
        Assert.True(game.Host.Key(Key.Enter));
        Assert.False(game.Reader.gameObject.ActiveSelf);
        Assert.True(game.Menu.gameObject.ActiveSelf);
    }
}
