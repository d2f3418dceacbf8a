/*
 * Pins down which graphic a pointer position reaches in a scene, and so which control a tap
 * clicks. Scene.Events answers directly through HitTest and IsOverClickable, while the host's Tap
 * and TapAt send a whole tap and the buttons record their names in clicks. Draw order, masks and
 * the state of the covering image decide the outcome.
 */
using System.Numerics;
using Gamebook.Engine.Hosting;
using Gamebook.Engine.Scene;
using Gamebook.Engine.Tests.UITests;
using Gamebook.Engine.UI;

namespace Gamebook.Engine.Tests.InputTests;

public sealed class HitTestTests
{
    private readonly HeadlessHost host = new();
    private readonly List<string> clicks = [];

    [Fact]
    public void TheLastDrawnWins_SiblingsAfterEarlierOnes_ChildrenOverParents()
    {
        var under = Build.CountingButton(host.Root, "Under", 100, 100, clicks);
        var over = Build.CountingButton(host.Root, "Over", 150, 120, clicks);
        var badge = Build.CountingButton(under.gameObject, "Badge", 0, 0, clicks);

        // (200, 150) goes to Over, which starts at (150, 120) and is drawn later; (120, 110) lies
        // left of Over and goes to Badge, which starts at Under's own corner.
        Assert.Same(over.GetComponent<Image>(), host.Scene.Events.HitTest(new Vector2(200, 150)));
        Assert.Same(badge.GetComponent<Image>(), host.Scene.Events.HitTest(new Vector2(120, 110)));

        host.TapAt(new Vector2(200, 150));
        host.TapAt(new Vector2(120, 110));
        Assert.Equal(["Over", "Badge"], clicks);
    }

    [Fact]
    public void FullScreenImageOverAButton_BlocksIt_UnlessItLetsThePointerThrough()
    {
        var button = Build.CountingButton(host.Root, "Next", 100, 100, clicks);
        var curtain = new GameObject("Curtain", host.Root);
        curtain.Rect.Stretch();
        var image = curtain.AddComponent<Image>();

        // The curtain has an image but no control, so it swallows the tap without a click.
        Assert.False(host.Tap(button.gameObject));
        Assert.Empty(clicks);

        image.raycastTarget = false;
        Assert.True(host.Tap(button.gameObject));
        // Each switch is put back before the next is tried, so raycastTarget, enabled and the
        // active state are shown to open the way on their own.
        image.raycastTarget = true;
        image.enabled = false;
        Assert.True(host.Tap(button.gameObject));
        image.enabled = true;
        curtain.SetActive(false);
        Assert.True(host.Tap(button.gameObject));
        Assert.Equal(["Next", "Next", "Next"], clicks);
    }

    [Fact]
    public void RectMask_HidesDescendantsOutsideItFromThePointer()
    {
        var view = Build.Box(host.Root, "View", 0, 0, 1080, 500);
        view.AddComponent<RectMask>();
        var inside = Build.CountingButton(view, "Inside", 100, 100, clicks);
        var outside = Build.CountingButton(view, "Outside", 100, 800, clicks);
        var straddling = Build.CountingButton(view, "Straddling", 500, 450, clicks);

        Assert.True(host.Tap(inside.gameObject));
        Assert.False(host.Tap(outside.gameObject));
        // Straddling starts at 450 and the view ends at 500, so 470 is reachable and 530 is cut
        // off: the mask works by point, not by whole control.
        host.TapAt(new Vector2(550, 470));
        host.TapAt(new Vector2(550, 530));

        Assert.Equal(["Inside", "Straddling"], clicks);
        Assert.Null(host.Scene.Events.HitTest(outside.rectTransform.WorldRect().Center));
    }

    [Fact]
    public void IsOverClickable_IsTrueOnlyOverAnInteractableControl()
    {
        var button = Build.Button(host.Root, "Next", 100, 100);
        Build.Box(host.Root, "Picture", 500, 100, 200, 100).AddComponent<Image>();
        var events = host.Scene.Events;

        // Three points: over a control, over an image without a control, and over empty canvas.
        Assert.True(events.IsOverClickable(new Vector2(150, 150)));
        Assert.False(events.IsOverClickable(new Vector2(550, 150)));
        Assert.False(events.IsOverClickable(new Vector2(900, 900)));
        button.interactable = false;
        Assert.False(events.IsOverClickable(new Vector2(150, 150)));
    }
}
