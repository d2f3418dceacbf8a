/*
 * Stacks children under a VerticalLayoutGroup and compares their world rectangles after changes to
 * heights, spacing, activity and ancestors, without stepping the host in between. The constructor
 * gives each test the same list, 1000 wide at (40, 100), so its first child starts at x 40 + 5 and
 * y 100 + 20 and is 1000 - 5 - 15 = 980 wide.
 */
using Gamebook.Engine.Hosting;
using Gamebook.Engine.Scene;
using Gamebook.Engine.UI;

namespace Gamebook.Engine.Tests.UITests;

public sealed class VerticalLayoutGroupTests
{
    private readonly HeadlessHost host = new();
    private readonly VerticalLayoutGroup group;
    private readonly GameObject list;

    public VerticalLayoutGroupTests()
    {
        list = Build.Box(host.Root, "List", 40, 100, 1000, 1600);
        group = list.AddComponent<VerticalLayoutGroup>();
        group.spacing = 10;
        group.paddingTop = 20;
        group.paddingBottom = 30;
        group.paddingLeft = 5;
        group.paddingRight = 15;
    }

    /// <summary>
    /// Sets no width, since the group sets it unless childControlWidth is off.
    /// </summary>
    private GameObject Item(string name, float height)
    {
        var item = new GameObject(name, list);
        item.Rect.Height = height;
        return item;
    }

    [Fact]
    public void ActiveChildrenStackFromTheTopWithSpacing_AndInactiveOnesLeaveNoGap()
    {
        var a = Item("A", 100);
        var b = Item("B", 50);
        var c = Item("C", 200);
        b.SetActive(false);

        Assert.Equal(new RectF(45, 120, 980, 100), a.Rect.WorldRect());
        // A ends at 120 + 100 = 220 and one gap of 10 follows, as if B did not exist. Once B is
        // active, its 50 and a second gap push C down to 290.
        Assert.Equal(new RectF(45, 230, 980, 200), c.Rect.WorldRect());
        Assert.Equal(20 + 100 + 10 + 200 + 30, group.ContentHeight());

        b.SetActive(true);
        Assert.Equal(new RectF(45, 230, 980, 50), b.Rect.WorldRect());
        Assert.Equal(new RectF(45, 290, 980, 200), c.Rect.WorldRect());
        Assert.Equal(20 + 100 + 50 + 200 + 2 * 10 + 30, group.ContentHeight());
    }

    [Fact]
    public void ChildHeightChanges_MoveTheChildrenBelow_AndWidthsCanBeLeftToTheChildren()
    {
        var a = Item("A", 100);
        var b = Item("B", 100);
        a.Rect.Height = 300;
        Assert.Equal(100 + 20 + 300 + 10, b.Rect.WorldRect().Y);

        group.childControlWidth = false;
        b.Rect.Width = 400;
        // Y is still 430, so giving up control of the width leaves the stacking in place.
        Assert.Equal(new RectF(45, 430, 400, 100), b.Rect.WorldRect());
    }

    [Fact]
    public void RectanglesReadOnceFollowEveryLaterChange_OfTheGroupItsParentAndTheCanvas()
    {
        var a = Item("A", 100);
        var b = Item("B", 50);
        // This first read matters: a rectangle remembered from it and not renewed would fail the
        // checks below.
        Assert.Equal(new RectF(45, 230, 980, 50), b.Rect.WorldRect());

        group.spacing = 30;
        Assert.Equal(250, b.Rect.WorldRect().Y);

        list.Rect.AnchoredPosition += new System.Numerics.Vector2(0, 7);
        Assert.Equal(257, b.Rect.WorldRect().Y);

        // Switched off, the group leaves its children to their anchors.
        group.enabled = false;
        // Centres are compared because the heights differ: 100 and 50 around one centre put the
        // tops 25 apart.
        Assert.Equal(a.Rect.WorldRect().Center, b.Rect.WorldRect().Center);
        group.enabled = true;
        Assert.Equal(257, b.Rect.WorldRect().Y);

        // A controller added to an object whose children were already placed takes them over.
        var loose = new GameObject("Loose", host.Root);
        loose.Rect.Stretch();
        var first = new GameObject("First", loose);
        first.Rect.Height = 40;
        var second = new GameObject("Second", loose);
        second.Rect.Height = 40;
        Assert.Equal(first.Rect.WorldRect().Y, second.Rect.WorldRect().Y);
        loose.AddComponent<VerticalLayoutGroup>().spacing = 5;
        // 45 is the first child's height of 40 plus the spacing of 5.
        Assert.Equal(first.Rect.WorldRect().Y + 45, second.Rect.WorldRect().Y);

        host.Scene.CanvasSize = new System.Numerics.Vector2(2000, 1000);
        // The new width has to pass from the canvas through the stretched parent to a child the
        // group sizes, here without padding.
        Assert.Equal(2000, second.Rect.Width);
    }
}
