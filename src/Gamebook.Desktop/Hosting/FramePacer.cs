using System.Diagnostics;

namespace Gamebook.Desktop.Hosting;

/// <summary>
/// Keeps a loop to a steady rate by sleeping out what is left of each period. A period that
/// overran starts the next one from now rather than hurrying to catch up.
/// </summary>
internal sealed class FramePacer(int framesPerSecond)
{
    private readonly long period = Stopwatch.Frequency / framesPerSecond;
    private long next = Stopwatch.GetTimestamp();

    public void Wait()
    {
        next += period;
        var now = Stopwatch.GetTimestamp();
        if (next <= now)
        {
            next = now;
            return;
        }

        Thread.Sleep(TimeSpan.FromSeconds((double)(next - now) / Stopwatch.Frequency));
    }
}
