/*
 * Exercises DataFolder and FileLogSink against real files: preparing a folder, locking it,
 * clearing leftover temporaries and opening the log. Each test works under its own temporary root,
 * which Dispose deletes with all it holds, so handles and locks have to be released before a test
 * ends. Refusals are checked together with the files around them, which must keep their contents.
 */
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Platform;

namespace Gamebook.Engine.Tests.PlatformTests;

public sealed class DataFolderTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("gamebook-datafolder-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void A_new_folder_is_made_owner_only_and_is_writable()
    {
        // Neither level exists yet, so Prepare has to make the parent as well.
        var folder = Path.Combine(root, "new", "gamebook");

        Assert.Equal(DataFolderState.Writable, DataFolder.Prepare(folder, out var problem));

        Assert.Null(problem);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(DataFolder.OwnerOnly, File.GetUnixFileMode(folder));
        }

        // Finding out that the folder is writable must leave nothing behind in it.
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }

    [Fact]
    public void A_file_or_a_folder_under_a_file_is_unusable_with_a_reason()
    {
        var file = Path.Combine(root, "file");
        File.WriteAllText(file, "x");

        Assert.Equal(DataFolderState.Unusable, DataFolder.Prepare(file, out var problem));
        Assert.Equal("is a file, not a folder", problem);
        // The path goes two levels below the file, yet the reason names the file that blocks it
        // rather than the folder asked for.
        Assert.Equal(DataFolderState.Unusable, DataFolder.Prepare(Path.Combine(file, "a", "b"), out problem));
        Assert.Equal($"is under a file ({file}), not a folder", problem);
        Assert.Equal("x", File.ReadAllText(file));
    }

    [Fact]
    public void The_lock_refuses_a_second_holder_until_the_first_lets_go()
    {
        // The lock lasts until the returned object is disposed. Within the block a second try gets
        // null and a reason, not an exception; after it the same folder can be locked again.
        using (var first = DataFolder.TryLock(root, out var problem))
        {
            Assert.NotNull(first);
            Assert.Null(DataFolder.TryLock(root, out problem));
            Assert.Contains("already running", problem);
        }

        using var again = DataFolder.TryLock(root, out _);
        Assert.NotNull(again);
    }

    [Fact]
    public void Stray_temporaries_are_removed_and_nothing_else()
    {
        File.WriteAllText(Path.Combine(root, "gameData0.dat"), "save");
        File.WriteAllText(Path.Combine(root, "gameData0.dat.3f9a0c21.tmp"), "cut short");
        var outside = Path.Combine(root, "outside");
        File.WriteAllText(outside, "keep");
        // A link with a temporary's name: the link itself must go, while the file it points to,
        // which lies in the same folder, keeps its text.
        File.CreateSymbolicLink(Path.Combine(root, "infoData.dat.00000000.tmp"), outside);

        DataFolder.RemoveStrayTemporaries(root);

        Assert.Equal(["gameData0.dat", "outside"], Directory.GetFiles(root).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("keep", File.ReadAllText(outside));
    }

    [Fact]
    public void The_log_file_is_never_written_through_a_link()
    {
        var outside = Path.Combine(root, "outside.txt");
        File.WriteAllText(outside, "keep");
        var log = Path.Combine(root, "gamebook.log");
        File.CreateSymbolicLink(log, outside);

        // The refusal comes from the constructor, before any entry is written, and its message
        // names the log's path.
        var error = Assert.Throws<IOException>(() => new FileLogSink(log));

        Assert.Contains(log, error.Message);
        Assert.Equal("keep", File.ReadAllText(outside));

        // A log left by the last run is replaced by a new file, not appended to or opened.
        File.Delete(log);
        File.WriteAllText(log, "last run");
        using (var sink = new FileLogSink(log))
        {
            sink.Write(new LogEntry(DateTime.Now, LogLevel.Info, "this run"));
        }

        Assert.DoesNotContain("last run", File.ReadAllText(log));
    }
}
