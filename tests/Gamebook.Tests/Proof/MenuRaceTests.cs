using Gamebook.Tests.Support;

namespace Gamebook.Tests.Proof;

public sealed class MenuRaceTests
{
    [Fact]
    public void A_second_tap_on_continue_as_the_reader_opens_leaves_no_loading_overlay()
    {
        using var game = GameHarness.AtMenu(TempContent.PackagedContent);
        var menu = game.Menu;
        menu.SelectUser(0, isNewGame: false);
        Assert.True(game.WaitFor(() => menu.audiosLoaded), string.Join("\n", game.Log.Entries));

        // The frame between the narration being loaded and the reader opening.
        menu.SelectUser(0, isNewGame: false);
        Assert.True(game.WaitFor(() => game.Reader.gameObject.ActiveSelf));
        game.Settle();

        Assert.False(menu.loadingContainer.ActiveSelf);
        Assert.Equal("001A", game.Reader.mainAudioReader.clip?.Name);
    }
}
