/*
 * Checks how HeadlessHost drives a scene from test code: stepping its manual clock, settling
 * background work, tapping and typing into controls, and finding objects. Each test acts through
 * the host, then reads the clock, the frame count, the click list or the object tree. xUnit makes
 * a new instance of the class for each test case, so the host and the list start fresh and the
 * exact times and counts hold in any test order.
 */
using System.Numerics;
using Gamebook.Engine.Hosting;
using Gamebook.Engine.Scene;
using Gamebook.Engine.Tests.UITests;
using Gamebook.Engine.UI;

namespace Gamebook.Engine.Tests.HostingTests;

public sealed class HeadlessHostTests
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Names of the buttons clicked, in click order; the tests hand this list to the counting
    /// buttons they build.
    /// </summary>
    private readonly List<string> clicks = [];

    [Fact]
    public void Step_MovesTheManualClockOneFrameAtATime()
    {
        host.Step(3, frameSeconds: 0.5f);
        Assert.Equal(1.5, host.Clock.Now);
        Assert.Equal(3, host.Scene.Time.FrameCount);

        // A last, shorter frame makes up the remainder: from 1.5, three frames of 0.3 reach 2.4
        // and a fourth of 0.1 lands on 2.5, which gives 3 + 4 = 7 frames. The comparison to 6
        // places allows for float rounding.
        host.StepSeconds(1, frameSeconds: 0.3f);
        Assert.Equal(2.5, host.Clock.Now, 6);
        Assert.Equal(7, host.Scene.Time.FrameCount);
    }

    [Fact]
    public void StepUntil_StopsWhenTheConditionHolds_OrGivesUpAfterItsClockTime()
    {
        Assert.True(host.StepUntil(() => host.Clock.Now >= 1, maxSeconds: 5, frameSeconds: 0.25f));
        Assert.Equal(1, host.Clock.Now);

        // The limit counts from this call, not from the clock's zero: it starts at 1 and gives up
        // 2 seconds later, at 3.
        Assert.False(host.StepUntil(() => false, maxSeconds: 2, frameSeconds: 0.5f));
        Assert.Equal(3, host.Clock.Now);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void SettleBackgroundWork_RunsAFrameOnlyForAnOutcome_AsManyWhetherTheWorkHadEndedOrRanOn(bool endedBefore, bool postsAnOutcome)
    {
        var takenIn = 0;
        var work = new TaskCompletionSource();
        // The tracked task is the continuation, not the work itself, so it ends only after any
        // outcome has been posted. Running synchronously, it posts on the thread that calls
        // SetResult.
        var tracked = work.Task.ContinueWith(
            _ =>
            {
                if (postsAnOutcome)
                {
                    host.Scene.Post(() => takenIn++);
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        host.Scene.Track(tracked);

        if (endedBefore)
        {
            work.SetResult();
        }
        else
        {
            // Ended by another thread once the settling waits for it.
            var settling = Thread.CurrentThread;
            var called = new ManualResetEventSlim();
            // The worker waits for the event, so that a wait inside Start is not mistaken for the
            // settling. It then spins until the test thread blocks, and only then ends the work,
            // which forces the case where the work is still running.
            new Thread(() =>
            {
                called.Wait();
                while ((settling.ThreadState & ThreadState.WaitSleepJoin) == 0)
                {
                    Thread.Yield();
                }

                work.SetResult();
            }) { IsBackground = true }.Start();
            called.Set();
        }

        Assert.True(host.SettleBackgroundWork(TimeSpan.FromMinutes(5)));
        Assert.True(tracked.IsCompleted);
        // One frame runs to take in a posted outcome and none when nothing was posted, whichever
        // way the work ended. Even that frame leaves the clock at 0.
        Assert.Equal(postsAnOutcome ? 1 : 0, host.Scene.Time.FrameCount);
        Assert.Equal(postsAnOutcome ? 1 : 0, takenIn);
        Assert.Equal(0, host.Clock.Now);
    }

    [Fact]
    public void Tap_GoesToTheTopmostThing_AndSaysWhetherThatWasTheTarget()
    {
        var under = Build.CountingButton(host.Root, "Under", 100, 100, clicks);
        var over = Build.CountingButton(host.Root, "Over", 100, 100, clicks);

        // Both buttons lie at the same place and the later one is on top, so this tap clicks
        // "Over" and returns false. With the next tap, that makes two "Over" entries.
        Assert.False(host.Tap(under.gameObject));
        Assert.True(host.Tap("Over"));
        Assert.Equal(["Over", "Over"], clicks);

        // A switched-off button still covers what lies behind it: the tap reaches neither button
        // and the list stays as it was.
        over.interactable = false;
        Assert.False(host.Tap(under.gameObject));
        Assert.Equal(["Over", "Over"], clicks);
    }

    [Fact]
    public void Tap_FindsControlsInsideTheObjectTapped()
    {
        var panel = Build.Box(host.Root, "Panel", 0, 0, 600, 600);
        Build.CountingButton(panel, "Middle", 200, 250, clicks);

        // The button is a child of the panel, and hitting a descendant counts as hitting the
        // target.
        Assert.True(host.Tap(panel));
        Assert.Equal(["Middle"], clicks);
    }

    [Fact]
    public void Type_FocusesTheFieldAndEntersTheText()
    {
        var field = Build.Box(host.Root, "Name", 100, 400, 800, 120);
        field.AddComponent<Image>();
        var input = field.AddComponent<InputField>();

        host.Type(field, "Jordi");

        Assert.Equal("Jordi", input.text);
        Assert.True(input.HasFocus);
    }

    [Fact]
    public void Find_ByPathOrByName()
    {
        var reader = new GameObject("Reader", host.Root);
        var title = new GameObject("Title", new GameObject("Header", reader));

        Assert.Same(title, host.Find("Reader/Header/Title"));
        Assert.Same(title, host.FindByName("Title"));
        Assert.Null(host.FindByName("Nothing"));
        // A path must name each level, so leaving out "Header" fails. Find throws with the path in
        // its message, where FindByName returns null.
        var missing = Assert.Throws<InvalidOperationException>(() => host.Find("Reader/Title"));
        Assert.Contains("Reader/Title", missing.Message, StringComparison.Ordinal);
        Assert.Throws<InvalidOperationException>(() => host.Tap("Reader/Nothing"));
    }

    [Fact]
    public void CanvasSize_IsTheRootsRectangle()
    {
        var wide = new HeadlessHost(new Vector2(1080, 1200));

        Assert.Equal(new RectF(0, 0, 1080, 1200), wide.Root.Rect.WorldRect());
        Assert.Equal(new RectF(0, 0, 1080, 1920), host.Root.Rect.WorldRect());
    }
}
