/*
 * Opens a passage too long for its view and checks the scrolling in two ways. One test drags the
 * thumb and compares the offset with the distance dragged, then goes to the end to see the fade
 * vanish. The other walks through the offsets and compares the view's bottom edge with the
 * laid-out lines. Both step the host after a change and before they measure.
 */
using System.Numerics;
using Gamebook.Engine.UI;
using Gamebook.Tests.Support;

namespace Gamebook.Tests.Layout;

/// <summary>A passage longer than its view shows that it goes on, can be scrolled by its bar, and is never cut through a line.</summary>
public sealed class ScrollIndicatorTests
{
    [Fact]
    public void The_fade_and_the_bar_show_while_more_follows_and_dragging_the_thumb_scrolls_the_text()
    {
        using var content = Books.Content(WindowLayoutTests.Book());
        using var game = GameHarness.Start(content.Root);
        game.Settle();
        var view = game.Reader.gobScrollView;
        var scroll = view.GetRequiredComponent<ScrollRect>();
        var fade = view.FindDescendant("Fade")!;
        var thumb = game.Reader.gameObject.FindDescendant("ScrollThumb")!;
        Assert.True(scroll.MaxOffset > 100, "the passage fits its view: no test");
        Assert.True(fade.ActiveSelf && thumb.ActiveSelf);

        // The thumb runs the view's height less its own: dragging it that far reaches the end.
        var (from, startTop) = (thumb.Rect.WorldRect().Center, thumb.Rect.WorldRect().Y);
        // With a view of 1,000 and a thumb of 200 the travel is 800, so a drag of 400 should
        // scroll half of MaxOffset; the checks allow 5% either way.
        var travel = view.Rect.Height - thumb.Rect.Height;
        game.Host.Drag(from, from + new Vector2(0, travel / 2));
        game.Host.Step();
        Assert.Equal(scroll.MaxOffset / 2, scroll.ScrollOffset, scroll.MaxOffset * 0.05f);
        Assert.Equal(startTop + travel / 2, thumb.Rect.WorldRect().Y, travel * 0.05f);

        scroll.ScrollToBottom();
        game.Host.Step();
        Assert.False(fade.ActiveSelf, "nothing follows the end");
        Assert.True(thumb.ActiveSelf);
    }

    [Fact]
    public void Wherever_the_text_is_scrolled_the_view_ends_between_lines()
    {
        using var content = Books.Content(WindowLayoutTests.Book());
        using var game = GameHarness.Start(content.Root);
        game.Settle();
        var view = game.Reader.gobScrollView;
        var scroll = view.GetRequiredComponent<ScrollRect>();
        var label = game.Reader.content.Children.Select(c => c.GetComponent<RichTextLabel>()).First(l => l is not null)!;
        // Small steps of 7 put the edge at many different heights within a line, not just at line
        // boundaries.
        for (var offset = 0f; offset < scroll.MaxOffset; offset += 7)
        {
            scroll.ScrollOffset = offset;
            game.Host.Step();
            // The edge is read again after each step, because the view's rectangle may differ from
            // one offset to the next.
            var edge = view.Rect.WorldRect().Bottom;
            var top = label.rectTransform.WorldRect().Y;
            foreach (var line in label.Layout.Lines)
            {
                var (glyphTop, glyphBottom) = (top + line.Top + line.Height * 0.15f, top + line.Bottom - line.Height * 0.15f);
                Assert.False(glyphTop < edge && edge < glyphBottom, $"at {offset}: the view's edge {edge:0} cuts the line at {top + line.Top:0}");
            }
        }
    }
}
