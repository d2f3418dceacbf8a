/*
 * Runs AtomicFile against real files in a temporary folder, to show that a write replaces the
 * target whole or leaves its old bytes alone. Each test writes through WriteAllBytes, Write or
 * WriteAsync and then reads the target back; most also list the folder, where a leftover temporary
 * would appear as an extra path. The constructor makes the folder and Dispose deletes it with its
 * contents. xUnit creates a new instance for every test, so no two tests share a target.
 */
using Gamebook.Engine.Storage;

namespace Gamebook.Engine.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gamebook-atomic-" + Guid.NewGuid().ToString("N"));
    private readonly string target;

    public AtomicFileTests()
    {
        // The folder has to exist before the first write, because AtomicFile is expected to fail,
        // not create it, when the target's parent is missing.
        Directory.CreateDirectory(folder);
        target = Path.Combine(folder, "save.dat");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Writes_a_new_file_and_replaces_an_old_one_without_leaving_a_temporary()
    {
        AtomicFile.WriteAllBytes(target, [1, 2, 3]);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(target));

        // One byte over three: writing into the old file without cutting it would leave 9, 2, 3.
        AtomicFile.Write(target, s => s.Write([9]));
        Assert.Equal([9], File.ReadAllBytes(target));
        Assert.Equal([target], Directory.GetFiles(folder));
    }

    [Fact]
    public void Links_planted_at_the_target_or_a_temporary_name_are_never_written_through()
    {
        // GetFiles does not descend into subfolders, so the victim stays out of the listing at the
        // end.
        var outside = Path.Combine(folder, "outside");
        Directory.CreateDirectory(outside);
        var victim = Path.Combine(outside, "victim");
        File.WriteAllText(victim, "keep me");
        // This link sits on a name that is easy to predict. It must still be a link afterwards,
        // which shows that the writes neither used nor removed it.
        File.CreateSymbolicLink(target + ".tmp", victim);
        File.CreateSymbolicLink(target, victim);

        AtomicFile.WriteAllBytes(target, [7]);
        // The first write meets a link at the target, the second the plain file that took its
        // place.
        AtomicFile.WriteAllBytes(target, [8]);

        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal([8], File.ReadAllBytes(target));
        // A null LinkTarget means the entry itself was replaced and is no longer a link.
        Assert.Null(new FileInfo(target).LinkTarget);
        Assert.NotNull(new FileInfo(target + ".tmp").LinkTarget);
        Assert.Equal([target, target + ".tmp"], Directory.GetFiles(folder).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Each_write_has_a_temporary_name_of_its_own()
    {
        // The set folds equal names together, so a count of 100 means that no name came twice.
        var names = Enumerable.Range(0, 100).Select(_ => AtomicFile.TemporaryPathFor(target)).ToHashSet();

        Assert.Equal(100, names.Count);
        Assert.All(names, n => Assert.StartsWith(target + ".", n));
        Assert.All(names, n => Assert.EndsWith(AtomicFile.TemporarySuffix, n));
    }

    /// <summary>
    /// Two writers replace one file with contents of different lengths as fast as they can while
    /// a reader copies it: every copy is one writer's content, whole. STRESS_SECONDS sets the
    /// length of the run (20 for the proof run).
    /// </summary>
    [Fact]
    public async Task Two_writers_and_a_copying_reader_never_see_an_empty_or_cut_file()
    {
        // A value that is missing, unreadable, zero or negative gives 2 seconds. The invariant
        // culture makes "0.5" mean a half under every locale.
        var seconds = double.TryParse(Environment.GetEnvironmentVariable("STRESS_SECONDS"), System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 2;
        // The contents share no byte and differ in length, so an empty, cut or mixed copy equals
        // neither of them.
        byte[][] contents = [Enumerable.Repeat((byte)'a', 40_000).ToArray(), Enumerable.Repeat((byte)'b', 7).ToArray()];
        // The reader starts at once and would fail on a missing file, so the target is filled
        // before the writers run.
        AtomicFile.WriteAllBytes(target, contents[0]);
        // The run lasts its time and at least enough writes and copies to show something, however
        // slow this machine's disk is today.
        using var time = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var writes = 0;
        var stop = false;
        var writers = contents.Select(bytes => Task.Run(() =>
        {
            while (!Volatile.Read(ref stop))
            {
                AtomicFile.WriteAllBytes(target, bytes);
                Interlocked.Increment(ref writes);
            }
        })).ToArray();

        var (copies, bad) = (0, 0);
        while (!time.IsCancellationRequested || Volatile.Read(ref writes) <= 10 || copies <= 10)
        {
            var copy = File.ReadAllBytes(target);
            copies++;
            if (!contents.Any(c => c.AsSpan().SequenceEqual(copy)))
            {
                bad++;
            }
        }

        // The writers loop until they see this flag, so it must be set before they are awaited.
        // Awaiting them passes on any exception they threw, and makes sure that no write is under
        // way when the folder is listed.
        Volatile.Write(ref stop, true);
        await Task.WhenAll(writers);
        Assert.True(writes > 10 && copies > 10, $"{writes} writes, {copies} copies");
        Assert.Equal(0, bad);
        Assert.Equal([target], Directory.GetFiles(folder));
    }

    [Fact]
    public void A_write_that_fails_part_way_keeps_the_old_file_and_names_the_target()
    {
        File.WriteAllBytes(target, [1, 2, 3]);

        // The callback hands over 10,000 bytes before it throws, so the failure comes with new
        // content already begun. The error must carry both the target's path and the text of the
        // cause.
        var error = Assert.Throws<IOException>(() => AtomicFile.Write(target, s =>
        {
            s.Write(new byte[10_000]);
            throw new IOException("No space left on device");
        }));

        Assert.Contains(target, error.Message, StringComparison.Ordinal);
        Assert.Contains("No space left on device", error.Message, StringComparison.Ordinal);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(target));
        Assert.Equal([target], Directory.GetFiles(folder));
    }

    [Fact]
    public void A_place_that_cannot_be_written_gives_an_io_error_naming_the_target()
    {
        // A folder standing at the target cannot be replaced by a file.
        Directory.CreateDirectory(Path.Combine(target, "inside"));

        var error = Assert.Throws<IOException>(() => AtomicFile.WriteAllBytes(target, [2]));

        Assert.Contains(target, error.Message, StringComparison.Ordinal);
        Assert.True(Directory.Exists(target));
        // GetFiles leaves out folders, so the one at the target does not count and an empty list
        // means the temporary is gone.
        Assert.Equal([], Directory.GetFiles(folder));
        // Assert.Throws wants the exact type, so a DirectoryNotFoundException for the missing
        // parent would not pass.
        Assert.Throws<IOException>(() => AtomicFile.WriteAllBytes(Path.Combine(folder, "missing", "save.dat"), [2]));
    }

    [Fact]
    public void A_fault_in_the_callers_writer_passes_through_unchanged()
    {
        File.WriteAllBytes(target, [1]);

        // Only input and output errors are reworded to name the target; an exception of another
        // kind from the callback keeps its type.
        Assert.Throws<FormatException>(() => AtomicFile.Write(target, _ => throw new FormatException()));

        Assert.Equal([1], File.ReadAllBytes(target));
        Assert.Equal([target], Directory.GetFiles(folder));
    }

    [Fact]
    public async Task A_cancelled_asynchronous_write_keeps_the_old_file()
    {
        File.WriteAllBytes(target, [1]);
        using var cancel = new CancellationTokenSource();

        // Cancelling happens inside the callback, after 100 bytes are written. ThrowsAnyAsync also
        // accepts derived types such as TaskCanceledException.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => AtomicFile.WriteAsync(target, async (s, token) =>
        {
            await s.WriteAsync(new byte[100], token);
            await cancel.CancelAsync();
            token.ThrowIfCancellationRequested();
        }, cancel.Token));

        Assert.Equal([1], File.ReadAllBytes(target));
        Assert.Equal([target], Directory.GetFiles(folder));

        // A later write to the same target must succeed, so the cancelled one may leave nothing
        // that blocks it.
        await AtomicFile.WriteAsync(target, (s, token) => s.WriteAsync(new byte[] { 4, 5 }, token).AsTask());
        Assert.Equal([4, 5], File.ReadAllBytes(target));
    }
}
