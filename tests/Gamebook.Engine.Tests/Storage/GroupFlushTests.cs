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

        await Task.WhenAll(files.Select(flush.FlushAsync)).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.InRange(flush.Flushes, 1, files.Length - 1);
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
}
