/*
 * Tests calls scheduled by method name with Invoke: when they run, in what order, and what drops
 * them. The constructor puts a Probe in the host's scene; its methods record their runs, and
 * host.Step moves the clock and runs what has become due. Long frames make several calls fall due
 * together, while short ones show the moment of a single call.
 */
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Hosting;
using Gamebook.Engine.Scene;

namespace Gamebook.Engine.Tests.LoopTests;

public sealed class DelayedCallTests
{
    private readonly HeadlessHost host = new();
    private readonly Probe probe;

    public DelayedCallTests()
    {
        probe = new GameObject("Probe", host.Root).AddComponent<Probe>();
    }

    [Fact]
    public void CallRunsOnceWhenItsDelayHasPassedOnTheClock()
    {
        probe.Invoke(nameof(Probe.Ping), 1);
        Assert.True(probe.IsInvoking(nameof(Probe.Ping)));

        // Three frames reach 0.75 s, short of the delay; of the next four, the first reaches 1 s
        // and the others would reveal a repeat.
        host.Step(3, frameSeconds: 0.25f);
        Assert.Equal(0, probe.Pings);

        host.Step(4, frameSeconds: 0.25f);
        Assert.Equal(1, probe.Pings);
        Assert.False(probe.IsInvoking(nameof(Probe.Ping)));
    }

    [Fact]
    public void CancelByName_CancelsEveryPendingCallOfThatNameOnly()
    {
        probe.Invoke(nameof(Probe.Ping), 0.5f);
        probe.Invoke(nameof(Probe.Ping), 1);
        probe.Invoke(nameof(Probe.Pong), 1);
        var other = new GameObject("Other", host.Root).AddComponent<Probe>();
        other.Invoke(nameof(Probe.Ping), 1);

        probe.CancelInvoke(nameof(Probe.Ping));
        // One 2 s frame passes all the due times, so a missing Ping was cancelled and not just
        // late.
        host.Step(1, frameSeconds: 2);

        Assert.Equal((0, 1), (probe.Pings, probe.Pongs));
        Assert.Equal(1, other.Pings);
    }

    [Fact]
    public void CallsDueInTheSameFrame_RunInOrderOfDueTimeThenOfScheduling()
    {
        probe.Invoke(nameof(Probe.Pong), 0.5f);
        probe.Invoke(nameof(Probe.Ping), 0.5f);
        probe.Invoke(nameof(Probe.Pong), 0.25f);

        host.Step(1, frameSeconds: 1);

        // The Pong at 0.25 was scheduled last but is due first; the two calls at 0.5 keep their
        // scheduling order.
        Assert.Equal(["Pong", "Pong", "Ping"], probe.Calls);
    }

    [Fact]
    public void CallThatSchedulesItselfWithNoDelay_RunsOncePerFrame()
    {
        // A call made during a frame waits for the next one even with zero delay; run in the same
        // frame, it would reschedule itself without end.
        probe.Invoke(nameof(Probe.PingAgainNow), 0);

        host.Step(3);

        Assert.Equal(3, probe.Pings);
    }

    [Fact]
    public void UnknownMethod_IsAnErrorAndSchedulesNothing()
    {
        using var log = new LogCapture();

        probe.Invoke("Nope", 0);

        Assert.False(probe.IsInvoking("Nope"));
        Assert.Contains("Delayed call 'Nope': Probe has no parameterless method of that name.", log.Messages(LogLevel.Error));
    }

    [Fact]
    public void CallsOutliveDeactivation()
    {
        probe.Invoke(nameof(Probe.Ping), 0.5f);
        probe.gameObject.SetActive(false);

        host.Step(1, frameSeconds: 1);

        Assert.Equal(1, probe.Pings);
    }

    [Fact]
    public void RemovingTheObject_DropsItsPendingCalls()
    {
        probe.Invoke(nameof(Probe.Ping), 0.5f);
        probe.gameObject.Destroy();

        host.Step(1, frameSeconds: 1);

        Assert.Equal(0, probe.Pings);
        // Shows that the call left the queue and was not merely skipped when due.
        Assert.Equal(0, host.Scene.PendingWork);
    }

    [Fact]
    public void CallThatRemovesItsObject_StopsTheCallsDueAfterIt()
    {
        // Both calls fall due in the one frame, so the removal must take effect between them.
        probe.Invoke(nameof(Probe.DestroySelf), 0.25f);
        probe.Invoke(nameof(Probe.Ping), 0.5f);

        host.Step(1, frameSeconds: 1);

        Assert.Equal(0, probe.Pings);
    }
}
