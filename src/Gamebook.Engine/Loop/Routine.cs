using System.Collections;

namespace Gamebook.Engine.Loop;

/// <summary>Yielded by a routine to resume after a number of seconds of the scene's clock.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yielded by a routine to resume at the first frame on which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// A running routine: a stack of enumerators (a yielded enumerator runs as a nested routine)
/// resumed by the frame loop. It ends when its body ends, when it is stopped, or when the
/// object of the component that started it becomes inactive.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();
    private double resumeAt;
    private Func<bool>? waitCondition;
    private Task? waitTask;
    private Routine? waitRoutine;
    private bool waitNextFrame;

    internal Routine(ILoopOwner owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    internal ILoopOwner Owner { get; }

    public bool IsDone { get; private set; }

    internal long StartedFrame { get; set; }

    /// <summary>The task this routine waits on, while it waits on one.</summary>
    internal Task? WaitTask => IsDone ? null : waitTask;

    internal void Stop()
    {
        IsDone = true;
        stack.Clear();
    }

    /// <summary>Whether the routine may run now (its wait is over).</summary>
    internal bool IsDue(double now, long frame)
    {
        if (IsDone)
        {
            return false;
        }

        if (waitNextFrame)
        {
            return frame > StartedFrame;
        }

        if (waitTask is not null)
        {
            return waitTask.IsCompleted;
        }

        if (waitRoutine is not null)
        {
            return waitRoutine.IsDone;
        }

        if (waitCondition is not null)
        {
            try
            {
                return waitCondition();
            }
            catch
            {
                Stop();
                throw;
            }
        }

        return now >= resumeAt;
    }

    /// <summary>Runs the routine up to its next wait. Exceptions end the routine and are logged by the caller.</summary>
    internal void Step(double now, long frame)
    {
        try
        {
            Advance(now, frame);
        }
        catch
        {
            // A failing nested routine must not hand control back to the one that yielded it.
            Stop();
            throw;
        }
    }

    private void Advance(double now, long frame)
    {
        waitNextFrame = false;
        waitTask = null;
        waitRoutine = null;
        waitCondition = null;
        resumeAt = double.NegativeInfinity;
        StartedFrame = frame;
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                continue;
            }

            switch (top.Current)
            {
                case null:
                    waitNextFrame = true;
                    return;
                case WaitForSeconds wait:
                    resumeAt = now + wait.Seconds;
                    return;
                case WaitUntil until:
                    waitCondition = until.Condition;
                    return;
                case Task task:
                    waitTask = task;
                    return;
                case Routine other:
                    waitRoutine = other;
                    return;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                default:
                    // Any other value waits one frame, like null.
                    waitNextFrame = true;
                    return;
            }
        }

        IsDone = true;
    }
}

/// <summary>Runs the routines of a scene: new ones at once, waiting ones when their wait is over.</summary>
internal sealed class RoutineRunner(Func<FrameTime> frameTime)
{
    private static readonly Predicate<Routine> IsDone = r => r.IsDone;

    private readonly List<Routine> running = [];

    // The routines as they were when a tick began (routines started during it wait a frame), kept between ticks so a frame allocates nothing.
    private readonly List<Routine> snapshot = [];

    public int Count => running.Count;

    /// <summary>Whether a routine waits on a task (with <paramref name="running"/>, on one that has not finished).</summary>
    public bool WaitsOnTask(bool running) => this.running.Exists(r => r.WaitTask is { } task && (!running || !task.IsCompleted));

    public void Start(Routine routine)
    {
        running.Add(routine);
        Resume(routine);
    }

    /// <summary>Resumes every routine that is due, in the order they were started.</summary>
    public void Tick()
    {
        var time = frameTime();
        snapshot.Clear();
        snapshot.AddRange(running);
        foreach (var routine in snapshot)
        {
            // A wait condition is the routine's own code: its failure ends that routine only.
            // (Called directly rather than through Guard: a closure per routine per frame would allocate.)
            bool due;
            try
            {
                due = routine.IsDue(time.Time, time.FrameCount);
            }
            catch (Exception e)
            {
                routine.Owner.ReportException("routine wait", e);
                due = false;
            }

            if (due)
            {
                Resume(routine);
            }
            else if (routine.IsDone)
            {
                routine.Owner.Forget(routine);
            }
        }

        snapshot.Clear();
        running.RemoveAll(IsDone);
    }

    private void Resume(Routine routine)
    {
        var time = frameTime();
        try
        {
            routine.Step(time.Time, time.FrameCount);
        }
        catch (Exception e)
        {
            routine.Owner.ReportException("routine", e);
        }

        if (!routine.IsDone && routine.Owner.IsInactive)
        {
            routine.Stop();
        }

        if (routine.IsDone)
        {
            routine.Owner.Forget(routine);
        }
    }
}
