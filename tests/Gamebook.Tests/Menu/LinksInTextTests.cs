/*
 * Checks which addresses UrlOpener hands to the system, and that taps on rich text lead there. The
 * launcher is replaced by one that only adds the address to a list, so nothing is really opened
 * and the list shows what got through.
 */
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Platform;
using Gamebook.Engine.Scene;
using Gamebook.Engine.Services;
using Gamebook.Engine.UI;
using Gamebook.Scripts;
using Gamebook.Tests.Support;

namespace Gamebook.Tests.Menu;

public sealed class LinksInTextTests
{
    /// <summary>
    /// xUnit makes a new instance for each case, so the list starts empty every time.
    /// </summary>
    private readonly List<string> opened = [];

    public LinksInTextTests() => new ServiceSet { UrlLauncher = opened.Add }.MakeCurrent();

    /// <summary>
    /// A refused address must both return false and leave the launcher uncalled.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/book", true)]
    [InlineData("http://example.org", true)]
    [InlineData("mailto:author@example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("-help", false)]
    [InlineData("--version", false)]
    [InlineData("https://example.org/\u0007bell", false)]
    [InlineData("https://exa mple.org", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    [InlineData("https:///nohost", false)]
    public void Only_absolute_web_and_mail_links_reach_the_system(string url, bool handedOver)
    {
        Assert.Equal(handedOver, UrlOpener.Open(url));
        Assert.Equal(handedOver ? [url] : [], opened);
    }

    [Fact]
    public void A_link_over_two_kilobytes_is_refused()
    {
        // The prefix has 20 characters, so the address is 2120 long, past 2048.
        Assert.False(UrlOpener.Open("https://example.org/" + new string('a', 2100)));
        Assert.Empty(opened);
    }

    [Fact]
    public void A_tap_on_a_link_opens_it_and_logs_its_id_and_a_tap_between_links_does_nothing()
    {
        using var content = Books.Content();
        using var game = GameHarness.Start(content.Root);
        // The game runs on its own services, so the recording launcher is set again on those.
        game.Services.UrlLauncher = opened.Add;
        var obj = new GameObject("Credits", game.Host.Root);
        // Anchored at the origin, so that positions from the label's layout serve as tap positions
        // unchanged.
        obj.Rect.AnchorAt(0, 0);
        obj.Rect.SizeDelta = new System.Numerics.Vector2(1000, 200);
        var label = obj.AddComponent<RichTextLabel>();
        label.text = "<link=\"https://one.example\">one</link> and then some words <link=\"https://two.example\">two</link>";
        obj.AddComponent<OpenHyperlinks>();

        var layout = label.Layout;
        var second = layout.LinkRects("https://two.example")[0];
        game.Host.TapAt(new System.Numerics.Vector2(second.X + second.Width / 2, second.Y + second.Height / 2));
        Assert.Equal(["https://two.example"], opened);
        Assert.Contains("https://two.example", game.Log.Messages(LogLevel.Info));

        // A run without a LinkId is plain text; the list must still hold just the first tap's
        // address.
        var gap = layout.Runs.First(r => r.LinkId is null);
        game.Host.TapAt(new System.Numerics.Vector2(gap.X + gap.Width / 2, gap.Y + gap.Height / 2));
        Assert.Single(opened);
    }
}
