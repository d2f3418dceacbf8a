using System.Diagnostics;

namespace Gamebook.Engine.Loop;

/// <summary>The one source of time of a scene: seconds since some fixed moment.</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>A clock that moves only when told to; tests and the playtest bot step it by hand.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Now += seconds;
    }
}

/// <summary>Real elapsed time, for the window.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly Stopwatch stopwatch = Stopwatch.StartNew();

    public double Now => stopwatch.Elapsed.TotalSeconds;
}

/// <summary>Time as the current frame sees it.</summary>
public readonly record struct FrameTime(double Time, float DeltaTime, long FrameCount);
