/*
 * Checks that AtomicFile replaces a file wholly or not at all. Each test works on save.dat in a
 * folder of its own, which Dispose deletes with its contents. After a failed or cancelled write
 * the old bytes must still be there, and listing the folder shows whether a temporary file stayed
 * behind.
 */
using Gamebook.Engine.Storage;

namespace Gamebook.Engine.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    /// <summary>
    /// The random part keeps tests apart, since each gets a new instance and so a new folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gamebook-atomic-" + Guid.NewGuid().ToString("N"));
    private readonly string target;

    public AtomicFileTests()
    {
        Directory.CreateDirectory(folder);
        target = Path.Combine(folder, "save.dat");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Writes_a_new_file_and_replaces_an_old_one_without_leaving_a_temporary()
    {
        AtomicFile.WriteAllBytes(target, [1, 2, 3]);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(target));

        AtomicFile.Write(target, s => s.Write([9]));
        Assert.Equal([9], File.ReadAllBytes(target));
        // The target must be the only file left, which also rules out a temporary under any other
        // name.
        Assert.Equal([target], Directory.GetFiles(folder));
    }

    [Fact]
    public void A_temporary_file_left_by_a_crash_is_replaced()
    {
        // The leftover is much longer than the new content, so any of its bytes surviving into the
        // result would show up in the comparison.
        File.WriteAllBytes(AtomicFile.TemporaryPathFor(target), new byte[5000]);

        AtomicFile.WriteAllBytes(target, [7]);

        Assert.Equal([7], File.ReadAllBytes(target));
        Assert.False(File.Exists(AtomicFile.TemporaryPathFor(target)));
    }

    [Fact]
    public void A_write_that_fails_part_way_keeps_the_old_file_and_names_the_target()
    {
        File.WriteAllBytes(target, [1, 2, 3]);

        var error = Assert.Throws<IOException>(() => AtomicFile.Write(target, s =>
        {
            // Some bytes go out before the error, so this is a write broken off in the middle, not
            // one that never began.
            s.Write(new byte[10_000]);
            throw new IOException("No space left on device");
        }));

        // The caller gets an IOException that names the file and still carries the text of the
        // cause.
        Assert.Contains(target, error.Message, StringComparison.Ordinal);
        Assert.Contains("No space left on device", error.Message, StringComparison.Ordinal);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(target));
        Assert.Equal([target], Directory.GetFiles(folder));
    }

    [Fact]
    public void A_place_that_cannot_be_written_gives_an_io_error_naming_the_target()
    {
        File.WriteAllBytes(target, [1]);
        // A directory sitting on the temporary path stops the file from being created there,
        // whatever rights the test runs with.
        Directory.CreateDirectory(AtomicFile.TemporaryPathFor(target));

        var error = Assert.Throws<IOException>(() => AtomicFile.WriteAllBytes(target, [2]));

        Assert.Contains(target, error.Message, StringComparison.Ordinal);
        Assert.Equal([1], File.ReadAllBytes(target));
        // A missing parent folder is reported as an IOException too. Assert.Throws wants the exact
        // type, so a DirectoryNotFoundException would fail here.
        Assert.Throws<IOException>(() => AtomicFile.WriteAllBytes(Path.Combine(folder, "missing", "save.dat"), [2]));
    }

    [Fact]
    public void A_fault_in_the_callers_writer_passes_through_unchanged()
    {
        File.WriteAllBytes(target, [1]);

        // Only input and output errors are wrapped; another exception from the callback keeps its
        // type, and the clean-up still takes place.
        Assert.Throws<FormatException>(() => AtomicFile.Write(target, _ => throw new FormatException()));

        Assert.Equal([1], File.ReadAllBytes(target));
        Assert.Equal([target], Directory.GetFiles(folder));
    }

    [Fact]
    public async Task A_cancelled_asynchronous_write_keeps_the_old_file()
    {
        File.WriteAllBytes(target, [1]);
        using var cancel = new CancellationTokenSource();

        // The callback cancels its own token after writing 100 bytes, which makes the moment of
        // cancellation certain. ThrowsAny also accepts derived types such as
        // TaskCanceledException.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => AtomicFile.WriteAsync(target, async (s, token) =>
        {
            await s.WriteAsync(new byte[100], token);
            await cancel.CancelAsync();
            token.ThrowIfCancellationRequested();
        }, cancel.Token));

        Assert.Equal([1], File.ReadAllBytes(target));
        Assert.Equal([target], Directory.GetFiles(folder));

        // A later write to the same target succeeds, so the cancelled one left nothing that blocks
        // it.
        await AtomicFile.WriteAsync(target, (s, token) => s.WriteAsync(new byte[] { 4, 5 }, token).AsTask());
        Assert.Equal([4, 5], File.ReadAllBytes(target));
    }
}
