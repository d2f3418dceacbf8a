using Gamebook.Engine.Text;

namespace Gamebook.Engine.Tests.Text;

/// <summary>
/// Asking fontconfig for a face while every pool thread is busy (a busy program, or tests side
/// by side) still gets the face's file: a face given up on would be measured with fallback
/// metrics for the rest of the run. It caps the pool for a moment, so it runs alone.
/// </summary>
[Collection(nameof(FontconfigUnderLoadTests))]
[CollectionDefinition(nameof(FontconfigUnderLoadTests), DisableParallelization = true)]
public sealed class FontconfigUnderLoadTests
{
    [Fact]
    public void Fontconfig_names_the_file_while_no_pool_thread_is_free()
    {
        var alone = FontLocator.MatchWithFontconfig("DejaVu Serif");
        Assert.NotNull(alone);

        ThreadPool.GetMaxThreads(out var workers, out var ports);
        // Not disposed: waiters queued behind the cap start after the test and must find it set.
        var release = new ManualResetEventSlim();
        string? busy;
        try
        {
            Assert.True(ThreadPool.SetMaxThreads(Environment.ProcessorCount, ports), "the pool could not be capped");
            for (var i = 0; i < Environment.ProcessorCount; i++)
            {
                ThreadPool.QueueUserWorkItem(_ => release.Wait());
            }

            // Until every thread the pool may have holds something that waits.
            while (FreeWorkers() > 0)
            {
                Thread.Sleep(1);
            }

            busy = FontLocator.MatchWithFontconfig("DejaVu Serif");
        }
        finally
        {
            release.Set();
            ThreadPool.SetMaxThreads(workers, ports);
        }

        Assert.Equal(alone, busy);
    }

    private static int FreeWorkers()
    {
        ThreadPool.GetAvailableThreads(out var free, out _);
        return free;
    }
}
