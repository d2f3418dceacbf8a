/*
 * Tests what a scene's Step does: take the time from its clock, run posted work, and resume
 * awaited tasks on the thread that steps it. Worker threads play the part of background jobs, and
 * OnWorkerThread waits for them to end, so checks made between the worker and the next step do not
 * race with it.
 */
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Hosting;
using Gamebook.Engine.Loop;

namespace Gamebook.Engine.Tests.LoopTests;

public sealed class FrameLoopTests
{
    private readonly HeadlessHost host = new();

    [Fact]
    public void FrameTime_FollowsTheInjectedClock()
    {
        var clock = new ManualClock();
        var scene = new global::Gamebook.Engine.Scene.Scene(clock);

        clock.Advance(0.5);
        scene.Step();
        scene.Step();
        clock.Advance(0.25);
        scene.Step();

        // Delta is measured from the previous step: 0.75 - 0.5 = 0.25. The second step saw no time
        // pass and still counts as a frame.
        Assert.Equal(new FrameTime(0.75, 0.25f, 3), scene.Time);
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.Advance(-1));
    }

    [Fact]
    public void AwaitedTaskContinuation_RunsOnTheFrameLoop_NotOnTheThreadThatCompletedIt()
    {
        var source = new TaskCompletionSource<string>();
        var log = new List<(string What, int Thread)>();
        var loopThread = Environment.CurrentManagedThreadId;

        host.Scene.RunOnLoop(async () =>
        {
            var text = await source.Task;
            log.Add((text, Environment.CurrentManagedThreadId));
        });

        OnWorkerThread(() => source.SetResult("downloaded"));
        // Completing the task must not run the continuation inline on the worker; it waits for
        // Step.
        Assert.Empty(log);

        host.Step();
        Assert.Equal([("downloaded", loopThread)], log);
    }

    [Fact]
    public void PostedWork_RunsAtTheStartOfTheNextStep_AndWorkPostedMeanwhileWaitsAFrame()
    {
        var ran = new List<string>();
        host.Scene.Post(() =>
        {
            ran.Add("first");
            // Posted while a step is running posted work, so it waits for the next one; otherwise
            // work that reposts itself could keep a frame from ending.
            host.Scene.Post(() => ran.Add("second"));
        });
        OnWorkerThread(() => host.Scene.Post(() => ran.Add("from a worker")));

        host.Step();
        Assert.Equal(["first", "from a worker"], ran);

        host.Step();
        Assert.Equal(["first", "from a worker", "second"], ran);
    }

    [Fact]
    public void FailingPostedWork_IsLogged_AndTheRestStillRuns()
    {
        using var log = new LogCapture();
        var ran = false;
        host.Scene.Post(() => throw new InvalidOperationException("posted failure"));
        host.Scene.Post(() => ran = true);

        host.Step();

        Assert.True(ran);
        Assert.Contains("Posted work: InvalidOperationException: posted failure", log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// A dedicated thread is sure to have an id other than the test's. The action must not throw,
    /// since an exception there would go unhandled instead of reaching the test.
    /// </summary>
    private static void OnWorkerThread(Action action)
    {
        var worker = new Thread(() => action());
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
    }
}
