using System.Runtime.InteropServices;
using Gamebook.Engine.Storage;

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
