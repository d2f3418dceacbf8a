/*
 * Checks the popup's notification queue, its pictures and its hold on taps. Adding a notification
 * queues it without opening anything; activating the popup takes the oldest entry off the queue,
 * and a tap on Ok shows the next or, when none is left, closes it. Open starts a harness and
 * returns the popup still inactive, with the harness for the caller to dispose.
 */
using Gamebook.Engine.UI;
using Gamebook.Scripts;
using Gamebook.Tests.Support;

namespace Gamebook.Tests.Reader;

public sealed class PopupTests
{
    private static (GameHarness Game, PopupController Popup) Open(TempContent content)
    {
        var game = GameHarness.Start(content.Root);
        game.Settle();
        return (game, game.Reader.popupInfoContainer.GetRequiredComponent<PopupController>());
    }

    [Fact]
    public void Queued_notifications_show_oldest_first_and_the_last_tap_closes_the_popup()
    {
        using var content = Books.Content();
        var (game, popup) = Open(content);
        using var _ = game;
        popup.AddNotificationWithImage("First", "One", "Popups/download");
        popup.AddNotification("Second", "Two");
        Assert.False(popup.gameObject.ActiveSelf);

        popup.gameObject.SetActive(true);
        // The count is 1, not 2, because an entry leaves the queue when it is shown.
        Assert.Equal(("First", "One", 1), (popup.txtTitle.text, popup.txtDesc.text, popup.GetNotificationsCount()));
        Assert.Equal("Images/Popups/download", popup.imgPopup!.sprite?.Name);

        var ok = popup.gameObject.FindDescendant("Ok")!;
        game.Settle();
        Assert.True(game.Host.Tap(ok));
        Assert.Equal(("Second", 0), (popup.txtTitle.text, popup.GetNotificationsCount()));
        // A notification added without a picture gets "Popups/info", so the first one's picture
        // does not linger.
        Assert.Equal("Images/Popups/info", popup.imgPopup.sprite?.Name);

        Assert.True(game.Host.Tap(ok));
        Assert.False(popup.gameObject.ActiveSelf);
    }

    [Fact]
    public void With_an_empty_queue_the_popup_keeps_the_texts_its_caller_wrote()
    {
        using var content = Books.Content();
        var (game, popup) = Open(content);
        using var _ = game;
        // Written before activation; an empty queue must not overwrite these texts.
        popup.SetTitleDesc("No network", "Try again later.");
        popup.gameObject.SetActive(true);
        Assert.True(popup.gameObject.ActiveSelf);
        Assert.Equal(("No network", "Try again later."), (popup.txtTitle.text, popup.txtDesc.text));

        popup.AddNotification("Queued", "Later");
        popup.RemoveNotifications();
        // With the queue emptied, the next action closes the popup instead of showing "Queued".
        popup.NextAction();
        Assert.False(popup.gameObject.ActiveSelf);
        Assert.Equal("No network", popup.txtTitle.text);
    }

    [Fact]
    public void An_open_popup_takes_every_tap_meant_for_the_reader_beneath()
    {
        using var content = Books.Content();
        var (game, popup) = Open(content);
        using var _ = game;
        popup.gameObject.SetActive(true);
        game.Settle();
        var decision = game.Reader.gobLinksContent.GetChild(0);
        // The tap fails because the popup lies over the decision.
        Assert.False(game.Host.Tap(decision));
        Assert.Equal("1 The square", GameManager.currentPassage);
    }

    [Fact]
    public void A_picture_missing_from_the_store_leaves_the_image_empty()
    {
        using var content = Books.Content();
        var (game, popup) = Open(content);
        using var _ = game;
        // An unknown name clears the sprite instead of throwing.
        popup.SetImage("Popups/none");
        Assert.Null(popup.imgPopup!.sprite);
    }
}
