using Gamebook.Engine.Animation;
using Gamebook.Engine.UI;

namespace Gamebook.Tests.Support;

/// <summary>The decisions the reader shows, read and taken as a player would.</summary>
public static class Decisions
{
    /// <summary>The texts of the decision buttons built for the passage on screen (an arrow has none and is left out).</summary>
    public static List<string> Offered(GameHarness game) =>
        [.. game.Reader.gobLinksContent.Children.Select(b => b.GetComponentsInChildren<RichTextLabel>().SingleOrDefault()?.text).OfType<string>()];

    /// <summary>Taps the decision with this text, opening folded decisions first as the tab would, and lets the move settle.</summary>
    public static void Pick(GameHarness game, string decision)
    {
        using var scope = game.Services.Enter();
        if (game.Reader.gobLinksContainer.GetComponent<Animator>() is { } drawer && !drawer.GetBool("isShow"))
        {
            game.Reader.ShowHideLinksContainer_OnClick();
            game.Settle();
        }

        var buttons = game.Reader.gobLinksContent.Children.ToList();
        var index = buttons.FindIndex(b => b.GetComponentsInChildren<RichTextLabel>().SingleOrDefault()?.text == decision);
        Assert.True(index >= 0, $"'{decision}' is not offered: {string.Join(", ", Offered(game))}");
        Assert.True(game.Host.Tap(buttons[index]));
        game.Settle();
    }
}
