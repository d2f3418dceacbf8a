/*
 * Checks the rectangles that RectTransform works out from anchors, margins, size and position, on
 * a canvas of 1080 by 1920. Y grows downwards, so an anchor of y = 1 is the bottom edge. Expected
 * values are given as left, top, width and height.
 */
using System.Numerics;
using Gamebook.Engine.Hosting;
using Gamebook.Engine.Scene;

namespace Gamebook.Engine.Tests.SceneTests;

public sealed class RectTransformTests
{
    private readonly HeadlessHost host = new(new Vector2(1080, 1920));

    [Fact]
    public void Stretch_FillsTheParentLessTheMargins()
    {
        var panel = new GameObject("Panel", host.Root);
        panel.Rect.Stretch(left: 10, top: 20, right: 30, bottom: 40);

        // Width is 1080 - 10 - 30 = 1040 and height is 1920 - 20 - 40 = 1860.
        Assert.Equal(new RectF(10, 20, 1040, 1860), panel.Rect.WorldRect());
    }

    /// <summary>
    /// The pivot takes the same fractions as the anchor, so left = x * (1080 - 200) and top = y *
    /// (1920 - 100); for 0.5 that gives 440 and 910.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 880f, 0f)]
    [InlineData(0.5f, 0.5f, 440f, 910f)]
    [InlineData(1f, 1f, 880f, 1820f)]
    public void AnchorAt_PinsThePivotToThatPointOfTheParent(float x, float y, float left, float top)
    {
        var badge = new GameObject("Badge", host.Root);
        badge.Rect.AnchorAt(x, y).SizeDelta = new Vector2(200, 100);

        Assert.Equal(new RectF(left, top, 200, 100), badge.Rect.WorldRect());
    }

    [Fact]
    public void HeightSetter_KeepsTheAnchoring()
    {
        var bar = new GameObject("Bar", host.Root);
        bar.Rect.StretchWidth(1, 100, left: 40, right: 40);
        bar.Rect.Height = 300;

        // The bar hangs on the bottom edge, so it grows upwards: its top is 1920 - 300 = 1620.
        Assert.Equal(new RectF(40, 1620, 1000, 300), bar.Rect.WorldRect());
        Assert.Equal(new Vector2(0, 1), bar.Rect.AnchorMin);
        Assert.Equal(new Vector2(1, 1), bar.Rect.AnchorMax);

        var sheet = new GameObject("Sheet", host.Root);
        sheet.Rect.Stretch();
        sheet.Rect.Height = 920;
        // A stretched sheet shrinks around its middle: (1920 - 920) / 2 = 500 is left above and
        // below.
        Assert.Equal(new RectF(0, 500, 1080, 920), sheet.Rect.WorldRect());
        Assert.Equal(Vector2.One, sheet.Rect.AnchorMax);

        // Still stretched: it follows the canvas when the window changes shape.
        host.Scene.CanvasSize = new Vector2(1080, 2920);
        // The setter stored the height as 1000 less than the parent's, so a canvas of 2920 gives
        // 1920.
        Assert.Equal(new RectF(0, 500, 1080, 1920), sheet.Rect.WorldRect());
    }

    [Fact]
    public void WorldRect_AddsEveryParentsPlacement()
    {
        var outer = new GameObject("Outer", host.Root);
        outer.Rect.AnchorAt(0, 0);
        outer.Rect.SizeDelta = new Vector2(400, 400);
        outer.Rect.AnchoredPosition = new Vector2(100, 50);
        var inner = new GameObject("Inner", outer);
        inner.Rect.Stretch(left: 50, top: 50, right: 50, bottom: 50);
        var dot = new GameObject("Dot", inner);
        dot.Rect.SizeDelta = new Vector2(100, 100);
        dot.Rect.AnchoredPosition = new Vector2(10, -20);

        Assert.Equal(new RectF(150, 100, 300, 300), inner.Rect.WorldRect());
        // Centred in the 300 wide inner box, the dot starts at 100; its offset makes that (110,
        // 80), and inner's corner at (150, 100) makes it (260, 180).
        Assert.Equal(new RectF(260, 180, 100, 100), dot.Rect.WorldRect());
        Assert.Equal(new RectF(110, 80, 100, 100), dot.Rect.LocalRect());
    }
}
