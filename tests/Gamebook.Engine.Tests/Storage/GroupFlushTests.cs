using System.Runtime.InteropServices;
using Gamebook.Engine.Storage;
using Microsoft.Extensions.Time.Testing;

namespace Gamebook.Engine.Tests.Storage;

public sealed class GroupFlushTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("gamebook-flush-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task FilesFinishingTogetherShareFlushesAndEveryWaiterIsAnswered()
    {
        var flush = new GroupFlush();
        var files = Enumerable.Range(0, 40).Select(i => Path.Combine(folder, $"{i}.part")).ToArray();
        foreach (var file in files)
        {
            await File.WriteAllBytesAsync(file, new byte[20_000]);
        }

        // A flush held up by a pipe that no one has opened yet: every file finishing meanwhile
        // waits for the next flush, however fast or slow this machine is.
        var pipe = Path.Combine(folder, "held.part");
        Assert.Equal(0, MakeFifo(pipe, 0x180));
        var held = flush.FlushAsync(pipe);
        var waiters = files.Select(flush.FlushAsync).ToArray();
        Assert.False(held.IsCompleted);
        await using (new FileStream(pipe, FileMode.Open, FileAccess.ReadWrite))
        {
            await Task.WhenAll(waiters).WaitAsync(TimeSpan.FromMinutes(2));
        }

        // Whether a pipe can be forced to the disk is not what this shows: only that it was answered.
        await Task.WhenAny(held).WaitAsync(TimeSpan.FromMinutes(2));

        // The held file and the forty: by themselves they would be 41 flushes.
        Assert.InRange(flush.Flushes, 1, 2);
    }

    public enum Release
    {
        TheLastWriterEnds,
        TheGroupIsFull,
        TheLongestWaitPasses,
    }

    // While another file is still being written, finished files wait for it (a few files
    // flushed at a time, back to back, slow every other write in their folder) until one of
    // three things lets the group go; the clock is a fake one, so nothing else can.
    [Theory]
    [InlineData(Release.TheLastWriterEnds)]
    [InlineData(Release.TheGroupIsFull)]
    [InlineData(Release.TheLongestWaitPasses)]
    public async Task FinishedFilesWaitForTheOnesStillBeingWrittenThenShareOneFlush(Release release)
    {
        var clock = new FakeTimeProvider();
        var flush = new GroupFlush(groupSize: 4, longestWait: TimeSpan.FromSeconds(1), time: clock);
        var files = Enumerable.Range(0, 4).Select(i => Path.Combine(folder, $"{i}.part")).ToArray();
        foreach (var file in files)
        {
            await File.WriteAllBytesAsync(file, new byte[20_000]);
        }

        var stillWriting = flush.Writing();
        var waiters = files[..3].Select(flush.FlushAsync).ToList();
        clock.Advance(TimeSpan.FromMilliseconds(999));
        Assert.All(waiters, waiter => Assert.False(waiter.IsCompleted));
        Assert.Equal(0, flush.Flushes);

        switch (release)
        {
            case Release.TheLastWriterEnds:
                waiters.Add(flush.FlushAsync(files[3]));
                stillWriting.Dispose();
                break;
            case Release.TheGroupIsFull:
                waiters.Add(flush.FlushAsync(files[3]));
                break;
            case Release.TheLongestWaitPasses:
                clock.Advance(TimeSpan.FromMilliseconds(1));
                break;
        }

        await Task.WhenAll(waiters).WaitAsync(TimeSpan.FromMinutes(2));
        Assert.Equal(1, flush.Flushes);

        // The writer that held the group ends later: its own file goes out at once, by itself.
        var last = Path.Combine(folder, "last.part");
        await File.WriteAllBytesAsync(last, [1]);
        var lastFlushed = flush.FlushAsync(last);
        stillWriting.Dispose();
        stillWriting.Dispose();
        await lastFlushed.WaitAsync(TimeSpan.FromMinutes(2));
        Assert.Equal(2, flush.Flushes);
    }

    [Fact]
    public async Task AFileThatCannotBeFlushedFailsItsWaitersAndLaterFlushesStillRun()
    {
        var flush = new GroupFlush();
        var gone = flush.FlushAsync(Path.Combine(folder, "never-written.part"));
        await Assert.ThrowsAnyAsync<IOException>(() => gone.WaitAsync(TimeSpan.FromSeconds(30)));

        var file = Path.Combine(folder, "written.part");
        await File.WriteAllBytesAsync(file, [1, 2, 3]);
        await flush.FlushAsync(file).WaitAsync(TimeSpan.FromSeconds(30));
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(string path, uint mode);
}
