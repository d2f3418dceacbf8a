/*
 * Tests coroutines: iterators started on a Probe and resumed by host.Step according to what they
 * yield. Most bodies are local functions that write to steps, so the list shows how far a routine
 * got. StartCoroutine runs a body to its first yield before returning, which is why entries can
 * appear without a step. The later tests cover what ends a routine early or keeps it from
 * starting: deactivation, removal, StopCoroutine, an inactive object or an exception.
 */
using System.Collections;
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Hosting;
using Gamebook.Engine.Loop;
using Gamebook.Engine.Scene;

namespace Gamebook.Engine.Tests.LoopTests;

public sealed class RoutineTests
{
    private readonly HeadlessHost host = new();
    private readonly List<string> steps = [];
    private readonly Probe probe;

    public RoutineTests()
    {
        probe = new GameObject("Probe", host.Root).AddComponent<Probe>();
    }

    [Fact]
    public void YieldNull_ResumesOnceAFrame_AndRunsUpToTheFirstYieldAtOnce()
    {
        IEnumerator Body()
        {
            for (var i = 0; i < 3; i++)
            {
                steps.Add($"frame {host.Scene.Time.FrameCount}");
                yield return null;
            }
        }

        var routine = probe.StartCoroutine(Body());
        Assert.Equal(["frame 0"], steps);

        // Steps 1 and 2 log a line; step 3 resumes after the last yield, leaves the loop and
        // finishes the routine, so there is no fourth entry.
        host.Step(3);

        Assert.Equal(["frame 0", "frame 1", "frame 2"], steps);
        Assert.True(routine!.IsDone);
        Assert.Equal(0, host.Scene.PendingWork);
    }

    [Fact]
    public void WaitForSeconds_ResumesOnTheFirstFrameAtOrPastTheWaitOnTheSceneClock()
    {
        IEnumerator Body()
        {
            yield return new WaitForSeconds(1);
            steps.Add($"at {host.Clock.Now}");
        }

        probe.StartCoroutine(Body());
        // Three frames make 0.75 s, the fourth makes 1 s. Quarters are exact in binary, so the
        // clock prints as a plain 1.
        host.Step(3, frameSeconds: 0.25f);
        Assert.Empty(steps);

        host.Step(1, frameSeconds: 0.25f);
        Assert.Equal(["at 1"], steps);
    }

    [Fact]
    public void YieldedTask_ResumesTheRoutineOnTheFrameAfterItCompletes()
    {
        var source = new TaskCompletionSource<int>();
        IEnumerator Body()
        {
            yield return source.Task;
            steps.Add($"got {source.Task.Result}");
        }

        probe.StartCoroutine(Body());
        host.Step(5);
        Assert.Empty(steps);

        // Completing the task does not resume the routine on the spot, even from this thread; that
        // waits for the step.
        source.SetResult(7);
        Assert.Empty(steps);
        host.Step();
        Assert.Equal(["got 7"], steps);
    }

    [Fact]
    public void NestedRoutinesAndHandles_AreWaitedFor()
    {
        IEnumerator Inner(string name)
        {
            steps.Add($"{name} begins");
            yield return null;
            steps.Add($"{name} ends");
        }

        IEnumerator Outer()
        {
            // Two ways to wait: a bare iterator that the outer routine runs itself, and a routine
            // started separately whose handle is yielded.
            yield return Inner("nested");
            yield return probe.StartCoroutine(Inner("handle"));
            steps.Add("outer ends");
        }

        probe.StartCoroutine(Outer());
        // Four steps are enough to finish; the test fixes the order of entries, not the frame they
        // fall in.
        host.Step(4);

        Assert.Equal(["nested begins", "nested ends", "handle begins", "handle ends", "outer ends"], steps);
    }

    [Fact]
    public void RoutineEndsWithItsObjectsDeactivation_ButNotWhenOnlyTheComponentIsDisabled()
    {
        IEnumerator Forever()
        {
            while (true)
            {
                steps.Add("tick");
                yield return null;
            }
        }

        var routine = probe.StartCoroutine(Forever())!;
        probe.enabled = false;
        // The first tick came from the start; this step adds the second although the component is
        // disabled.
        host.Step();
        Assert.Equal(2, steps.Count);

        probe.enabled = true;
        probe.gameObject.SetActive(false);
        // Deactivation ends the routine at once, without a step, and activating the object again
        // does not bring it back.
        Assert.True(routine.IsDone);
        probe.gameObject.SetActive(true);
        host.Step(3);
        Assert.Equal(2, steps.Count);
    }

    [Fact]
    public void RoutineEndsWhenItsObjectIsRemoved_AndStopCoroutineEndsOneRoutine()
    {
        IEnumerator Counter(string name)
        {
            while (true)
            {
                steps.Add(name);
                yield return null;
            }
        }

        var other = new GameObject("Other", host.Root).AddComponent<Probe>();
        var doomed = other.StartCoroutine(Counter("doomed"))!;
        var stopped = probe.StartCoroutine(Counter("stopped"))!;
        probe.StartCoroutine(Counter("kept"));
        // Drops the entries the three routines wrote on starting, so what is checked comes from
        // the two steps.
        steps.Clear();

        other.gameObject.Destroy();
        probe.StopCoroutine(stopped);
        host.Step(2);

        Assert.True(doomed.IsDone);
        Assert.True(stopped.IsDone);
        Assert.Equal(["kept", "kept"], steps);
    }

    [Fact]
    public void StartingOnAnInactiveObject_GivesNullAndAWarning()
    {
        using var log = new LogCapture();
        probe.gameObject.SetActive(false);

        // Code that may start a routine on an inactive object must be ready for null; the tests
        // that use the handle with ! start on an active one.
        Assert.Null(probe.StartCoroutine(Array.Empty<object>().GetEnumerator()));
        Assert.Contains("Routine not started: 'Probe' is not active.", log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void ExceptionInARoutine_EndsTheWholeRoutine_NestedOrNot()
    {
        using var log = new LogCapture();
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("broken step");
        }

        IEnumerator Outer()
        {
            yield return Failing();
            steps.Add("outer went on");
        }

        var routine = probe.StartCoroutine(Outer())!;
        // The first step resumes Failing, which throws; Outer is not resumed after it, so its line
        // never reaches steps.
        host.Step(3);

        Assert.True(routine.IsDone);
        Assert.Empty(steps);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("broken step", StringComparison.Ordinal));
    }

    [Fact]
    public void ExceptionInAWaitCondition_EndsTheRoutineWithoutBreakingTheFrame()
    {
        using var log = new LogCapture();
        IEnumerator Waiting()
        {
            yield return new WaitUntil(() => throw new InvalidOperationException("bad condition"));
            steps.Add("resumed");
        }

        var routine = probe.StartCoroutine(Waiting())!;
        var later = new GameObject("Later", host.Root).AddComponent<Probe>();
        // Due in the frame stepped below, so its ping shows that the failing condition did not cut
        // that frame short.
        later.Invoke(nameof(Probe.Ping), 0);
        host.Step();

        Assert.Equal(1, later.Pings);
        Assert.True(routine.IsDone);
        Assert.Empty(steps);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("bad condition", StringComparison.Ordinal));
    }
}
