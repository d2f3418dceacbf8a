using Gamebook.Engine.Services;

namespace Gamebook.Engine.Storage;

/// <summary>
/// Replaces a file so that a reader finds the old content or the new, never a mix: the new
/// content goes to a temporary file in the same folder, is flushed to disk, and is then renamed
/// over the target in one step. A crash, a kill or a full disk part-way leaves the old file as it
/// was (and at worst a stray temporary file, which the next start removes).
/// <para>
/// The temporary file has a name of its own for each write ("<c>path</c>.3f9a0c21.tmp") and is
/// created new, never opened if something stands there: two writers of one file never share
/// one, and a link planted at a temporary name is never written through. The rename replaces
/// whatever stands at the target, a link included, rather than writing through it.
/// </para>
/// </summary>
public static class AtomicFile
{
    /// <summary>
    /// Whether the new content is forced to the disk before the rename (a setting of the current
    /// scene's services). Only benchmarks turn this off, to measure the rest; without it a power
    /// cut could leave an empty file behind.
    /// </summary>
    public static bool FlushToDisk
    {
        get => ServiceSet.Current.FlushToDisk;
        set => ServiceSet.Current.FlushToDisk = value;
    }

    /// <summary>How every temporary file's name ends.</summary>
    public const string TemporarySuffix = ".tmp";

    /// <summary>A new temporary name for one write of <paramref name="path"/>.</summary>
    public static string TemporaryPathFor(string path) =>
        $"{Path.GetFullPath(path)}.{Guid.NewGuid().ToString("N")[..8]}{TemporarySuffix}";

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/>.</summary>
    /// <exception cref="IOException">The file could not be written; the message names it. The old file is untouched.</exception>
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Write(path, stream => stream.Write(bytes));
    }

    /// <summary>Replaces <paramref name="path"/> with what <paramref name="write"/> puts in the stream it is given.</summary>
    /// <exception cref="IOException">The file could not be written; the message names it. The old file is untouched.</exception>
    public static void Write(string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        var target = Path.GetFullPath(path);
        var temporary = TemporaryPathFor(target);
        var created = false;
        try
        {
            using (var stream = OpenTemporary(temporary))
            {
                created = true;
                write(stream);
                stream.Flush(FlushToDisk);
            }

            File.Move(temporary, target, overwrite: true);
        }
        catch (Exception ex)
        {
            // Only a file this write made: whatever stood at the name before is not ours to remove.
            if (created)
            {
                DeleteTemporary(temporary);
            }

            if (IsFileSystemError(ex))
            {
                throw new IOException($"Could not write {target}: {ex.Message}", ex);
            }

            throw;
        }
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with what <paramref name="write"/> puts in the stream it
    /// is given. Cancelling leaves the old file and removes the temporary one.
    /// </summary>
    /// <exception cref="IOException">The file could not be written; the message names it. The old file is untouched.</exception>
    public static async Task WriteAsync(string path, Func<Stream, CancellationToken, Task> write, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(write);
        var target = Path.GetFullPath(path);
        var temporary = TemporaryPathFor(target);
        var created = false;
        try
        {
            await using (var stream = OpenTemporary(temporary, useAsync: true))
            {
                created = true;
                await write(stream, cancellationToken).ConfigureAwait(false);
                await stream.FlushAsync(cancellationToken).ConfigureAwait(false);
                if (FlushToDisk)
                {
                    stream.Flush(flushToDisk: true);
                }
            }

            cancellationToken.ThrowIfCancellationRequested();
            File.Move(temporary, target, overwrite: true);
        }
        catch (Exception ex)
        {
            // Only a file this write made: whatever stood at the name before is not ours to remove.
            if (created)
            {
                DeleteTemporary(temporary);
            }

            if (IsFileSystemError(ex))
            {
                throw new IOException($"Could not write {target}: {ex.Message}", ex);
            }

            throw;
        }
    }

    private static FileStream OpenTemporary(string temporary, bool useAsync = false) =>
        new(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 4096, useAsync);

    // Errors of the file system are reported as one IOException naming the target; anything
    // else (a cancellation, a fault in the caller's writer) goes on as it was.
    private static bool IsFileSystemError(Exception ex) => ex is IOException or UnauthorizedAccessException;

    private static void DeleteTemporary(string temporary)
    {
        try
        {
            File.Delete(temporary);
        }
        catch (Exception)
        {
            // Nothing more can be done; the next write of this file replaces it.
        }
    }
}
