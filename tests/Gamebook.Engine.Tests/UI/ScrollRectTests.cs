/*
 * Tests a ScrollRect moved by wheel, drag and code, with its offset kept between zero and
 * MaxOffset. The constructor builds a view 1000 tall at y 200 holding content 3000 tall, so the
 * offset can reach 2000. Scrolling moves the content up, which the tests read through ScrollOffset
 * or the content's world position.
 */
using System.Numerics;
using Gamebook.Engine.Hosting;
using Gamebook.Engine.Scene;
using Gamebook.Engine.UI;

namespace Gamebook.Engine.Tests.UITests;

public sealed class ScrollRectTests
{
    private readonly HeadlessHost host = new();
    private readonly ScrollRect scroll;
    private readonly GameObject content;

    public ScrollRectTests()
    {
        var view = Build.Box(host.Root, "View", 0, 200, 1080, 1000);
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        scroll = view.AddComponent<ScrollRect>();
        content = new GameObject("Content", view);
        content.Rect.StretchWidth(0, 3000);
        scroll.viewport = view;
        scroll.content = content;
    }

    /// <summary>
    /// A notch is worth 120 units, so 3 gives 360. A hundred would give 12,000 and stops at 2000,
    /// and negative notches stop at 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 120f)]
    [InlineData(3f, 360f)]
    [InlineData(-2f, 0f)]
    [InlineData(100f, 2000f)]
    public void Wheel_ScrollsBySensitivity_ClampedAtBothEnds(float notches, float offset)
    {
        host.Wheel(scroll.gameObject, notches);

        Assert.Equal(offset, scroll.ScrollOffset);
        Assert.Equal(200 - offset, content.Rect.WorldRect().Y);
    }

    [Fact]
    public void DraggingUp_ScrollsTowardsTheEnd_AndDraggingDownBack()
    {
        host.Drag(new Vector2(540, 1000), new Vector2(540, 700));
        Assert.Equal(300, scroll.ScrollOffset, 3);

        // The pointer moves down 800 with 300 scrolled, so the offset stops at 0.
        host.Drag(new Vector2(540, 300), new Vector2(540, 1100));
        Assert.Equal(0, scroll.ScrollOffset);
    }

    [Fact]
    public void ContentShorterThanTheView_DoesNotScroll()
    {
        content.Rect.Height = 600;

        host.Wheel(scroll.gameObject, 5);
        host.Drag(new Vector2(540, 1000), new Vector2(540, 400));

        Assert.Equal(0, scroll.ScrollOffset);
        // 600 less 1000 is negative, but the range must end at 0.
        Assert.Equal(0, scroll.MaxOffset);
    }

    [Fact]
    public void ContentThatShrinks_IsPulledBackInRangeOnTheNextFrame()
    {
        scroll.ScrollToBottom();
        Assert.Equal(2000, scroll.ScrollOffset);

        content.Rect.Height = 1500;
        // The frame pulls the old offset of 2000 back to the new limit, 1500 - 1000 = 500.
        host.Step();

        Assert.Equal(500, scroll.ScrollOffset);
    }

    [Fact]
    public void DragThatStartsOnAButtonInTheContent_ScrollsAndDoesNotClick()
    {
        var clicks = new List<string>();
        Build.CountingButton(content, "Choice", 100, 700, clicks);

        host.Wheel(content.Find("Choice")!, 1);
        // The wheel moved the content up 120, so the button now spans y 780 to 880 and the press
        // at 830 lands on it.
        host.Drag(new Vector2(200, 200 + 700 - 120 + 50), new Vector2(200, 200 + 300));

        Assert.Empty(clicks);
        Assert.True(scroll.ScrollOffset > 120);
    }
}
