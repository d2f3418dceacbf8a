using System.Numerics;
using Gamebook.Engine.UI;
using Gamebook.Scripts;
using Gamebook.Tests.Support;

namespace Gamebook.Tests.Reader;

/// <summary>A visited passage's decisions rest folded behind the player bar: nothing of them is drawn there and no tap reaches them.</summary>
public sealed class FoldedDrawerTests
{
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1600, 1200)]
    [InlineData(2560, 1440)]
    [InlineData(780, 1280)]
    public void Taps_where_the_folded_buttons_lie_follow_no_decision(float width, float height)
    {
        using var content = Books.Content();
        using var game = GameHarness.Start(content.Root, new Vector2(width, height));
        var reader = game.Reader;
        reader.LinkClick("3 The river", false);
        Assert.True(game.WaitFor(() => GameManager.currentPassage == "3 The river"));
        game.Settle();
        reader.btnBackPassage.onClick.Invoke();
        Assert.True(game.WaitFor(() => GameManager.currentPassage == "1 The square"));
        game.Settle();

        // Visited: folded, its buttons put away and its body not drawn.
        Assert.True(reader.gobLinksContainer.ActiveSelf);
        Assert.False(reader.gobLinksContent.ActiveInHierarchy);
        Assert.False(reader.gobLinksContainer.GetRequiredComponent<Image>().enabled);

        var buttons = reader.gobLinksContent.Children.Select(b => b.Rect.WorldRect()).ToList();
        Assert.Equal(2, buttons.Count);
        var bar = reader.asController.gameObject.Rect.WorldRect();
        var points = buttons.Select(r => r.Center).ToList();
        for (var x = 0.1f; x < 1; x += 0.2f)
        {
            // The strip between the player bar and the window's bottom edge.
            points.Add(new Vector2(width * x, (bar.Bottom + height) / 2));
        }

        foreach (var point in points.Where(p => p.Y < height))
        {
            game.Host.TapAt(point);
            game.Host.Step();
        }

        game.Settle();
        Assert.Equal("1 The square", GameManager.currentPassage);
        Assert.False(reader.loadingContainer.ActiveSelf);

        // Unfolded, the same buttons are there and work.
        Assert.True(game.Host.Tap(reader.btnShowHideLinks.gameObject));
        game.Settle();
        Assert.True(reader.gobLinksContent.ActiveInHierarchy);
        Assert.True(reader.gobLinksContainer.GetRequiredComponent<Image>().enabled);
        Assert.True(game.Host.Tap(reader.gobLinksContent.GetChild(1)));
        Assert.True(game.WaitFor(() => GameManager.currentPassage == "3 The river"));
    }
}
