namespace Gamebook.Engine.Loop;

/// <summary>
/// Method calls scheduled by name after a delay, cancellable by name. Calls that fall due in the
/// same frame run in order of due time, then of scheduling.
/// </summary>
internal sealed class DelayedCalls(Func<FrameTime> frameTime)
{
    private readonly List<Pending> pending = [];
    private long sequence;

    public int Count => pending.Count;

    public void Schedule(ILoopOwner owner, string name, float delay, Action call) =>
        pending.Add(new Pending(owner, name, frameTime().Time + delay, sequence++, call));

    public void Cancel(ILoopOwner owner, string? name) =>
        pending.RemoveAll(p => p.Owner == owner && (name is null || p.Name == name));

    public bool IsPending(ILoopOwner owner, string name) => pending.Exists(p => p.Owner == owner && p.Name == name);

    public void Tick()
    {
        var now = frameTime().Time;

        // A call scheduled while this tick runs waits for the next frame, even with no delay,
        // so a call that schedules itself cannot keep the frame from ending.
        var horizon = sequence;
        while (true)
        {
            Pending? next = null;
            foreach (var p in pending)
            {
                if (p.DueAt <= now && p.Sequence < horizon && (next is null || p.DueAt < next.DueAt || (p.DueAt == next.DueAt && p.Sequence < next.Sequence)))
                {
                    next = p;
                }
            }

            if (next is null)
            {
                return;
            }

            pending.Remove(next);
            if (!next.Owner.IsRemoved)
            {
                next.Owner.Guard($"delayed call {next.Name}", next.Call);
            }
        }
    }

    private sealed record Pending(ILoopOwner Owner, string Name, double DueAt, long Sequence, Action Call);
}
