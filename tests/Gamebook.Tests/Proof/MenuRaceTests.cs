using Gamebook.Tests.Support;

namespace Gamebook.Tests.Proof;

/// <summary>Taps that land in the frame between a game's narration being loaded and the reader opening.</summary>
public sealed class MenuRaceTests
{
    [Fact]
    public void A_second_slot_choice_as_the_reader_opens_leaves_no_loading_overlay()
    {
        using var game = GameHarness.AtMenu(TempContent.PackagedContent);
        var menu = game.Menu;
        menu.SelectUser(0, isNewGame: false);
        Assert.True(game.WaitFor(() => menu.audiosLoaded), string.Join("\n", game.Log.Entries));

        menu.SelectUser(0, isNewGame: false);
        Assert.True(game.WaitFor(() => game.Reader.gameObject.ActiveSelf));
        game.Settle();

        Assert.False(menu.loadingContainer.ActiveSelf);
        Assert.Equal("001A", game.Reader.mainAudioReader.clip?.Name);
    }

    [Fact]
    public void The_menu_takes_no_tap_while_the_prepared_game_opens()
    {
        using var game = GameHarness.AtMenu(TempContent.PackagedContent);
        var menu = game.Menu;
        menu.SelectUser(0, isNewGame: false);
        Assert.True(game.WaitFor(() => menu.audiosLoaded));

        // A download-all started now would be cut short by the menu closing, and its overlay
        // would never close: the menu must still be covered.
        Assert.False(game.Host.Tap(menu.gobDownloadAllBtn));
        Assert.True(game.WaitFor(() => game.Reader.gameObject.ActiveSelf));
        game.Settle();
        game.Reader.CloseReader();
        game.Settle();

        Assert.False(menu.downloadingContainer.ActiveSelf);
        Assert.False(menu.loadingContainer.ActiveSelf);
        Assert.Equal(-1, menu.audiosDownloadedMax);
    }
}
