using System.Buffers;
using System.Security.Cryptography;
using Gamebook.Engine.Storage;

namespace Gamebook.Engine.Cloud;

/// <summary>
/// Downloads bucket objects to local files, safely, whatever the bucket's kind of storage: the
/// backend opens the object, and its bytes stream to a temporary file beside the target that is
/// moved into place only when every check has passed — the backend's own (for the web: status
/// 200, no HTML page), a complete body, under the size cap, and the expected size and SHA-256
/// when given. Whatever fails, nothing stands at the target path that was not there before and
/// the temporary file is removed.
/// <para>
/// There are no retries inside one download: the caller decides when to try again (a later pass
/// over what is still missing), and a retry here would only hide a server that keeps failing.
/// </para>
/// <para>
/// One client serves every bucket made with it, and what a kind of storage keeps for all its
/// buckets (the web's pool of connections) lives as long as the client. Every await inside runs
/// without the caller's context, so the awaits of a caller on the frame loop resume there and
/// nothing else is posted to it.
/// </para>
/// </summary>
public sealed class StorageClient : IDisposable
{
    private const int BufferSize = 81920;

    private readonly GroupFlush flushes = new();
    private readonly Dictionary<Type, IDisposable> shared = [];
    private bool disposed;

    public StorageClient(StorageClientOptions? options = null) => Options = options ?? new StorageClientOptions();

    public StorageClientOptions Options { get; }

    /// <summary>Flushes to the disk done so far, each covering one or more downloaded files (for tests and benchmarks).</summary>
    public int Flushes => flushes.Flushes;

    /// <summary>
    /// What one kind of storage keeps for every bucket of this client (the web's pool of
    /// connections): made by <paramref name="make"/> on first use, disposed with the client.
    /// </summary>
    public T SharedBy<T>(Func<StorageClientOptions, T> make)
        where T : class, IDisposable
    {
        lock (shared)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (!shared.TryGetValue(typeof(T), out var kept))
            {
                kept = make(Options);
                shared[typeof(T)] = kept;
            }

            return (T)kept;
        }
    }

    /// <summary>
    /// Downloads <paramref name="reference"/> to <paramref name="targetPath"/> (creating its
    /// folder). The task completes with the outcome; it faults only when cancelled through
    /// <paramref name="cancellationToken"/>. Progress is reported from a worker thread.
    /// </summary>
    /// <exception cref="ArgumentException">Thrown at once, before anything is contacted: the reference is a bucket root or the expected hash is not 64 hex digits.</exception>
    public Task<DownloadResult> DownloadToFileAsync(
        StorageReference reference,
        string targetPath,
        DownloadExpectations? expected = null,
        IProgress<DownloadProgress>? progress = null,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(reference);
        ArgumentException.ThrowIfNullOrEmpty(targetPath);
        if (reference.Names.Count == 0)
        {
            throw new ArgumentException("A bucket's root is not an object; take a child of it.", nameof(reference));
        }

        var expectedHash = ParseHash(expected?.Sha256);
        var target = Path.GetFullPath(targetPath);

        // Even the first steps (folders, files, name resolution) run off the caller's thread, so
        // a caller on the frame loop never waits on the disk or the network.
        return Task.Run(() => DownloadCoreAsync(reference, target, expected?.Size, expectedHash, progress, cancellationToken), cancellationToken);
    }

    public void Dispose()
    {
        lock (shared)
        {
            disposed = true;
            foreach (var kept in shared.Values)
            {
                kept.Dispose();
            }

            shared.Clear();
        }
    }

    private async Task<DownloadResult> DownloadCoreAsync(
        StorageReference reference,
        string target,
        long? expectedSize,
        byte[]? expectedHash,
        IProgress<DownloadProgress>? progress,
        CancellationToken cancellationToken)
    {
        // Unique per download, so two downloads of the same file never share a temporary file.
        var temporary = $"{target}.{Guid.NewGuid().ToString("N")[..8]}.part";
        var moved = false;
        try
        {
            var folder = Path.GetDirectoryName(target)!;
            Directory.CreateDirectory(folder);
            DownloadResult result;
            Task? flushed = null;

            // Downloads finishing together share one flush (see GroupFlush): while this one is
            // written, those that finish before it wait for it to join them.
            using (Options.FlushToDisk ? flushes.Writing() : null)
            {
                result = await ReadAsync(reference, temporary, expectedSize, expectedHash, progress, cancellationToken).ConfigureAwait(false);
                if (result.Success && Options.FlushToDisk)
                {
                    flushed = flushes.FlushAsync(temporary);
                }
            }

            if (result.Success)
            {
                if (flushed is not null)
                {
                    await flushed.ConfigureAwait(false);
                }

                File.Move(temporary, target, overwrite: true);
                moved = true;
            }

            return result;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Platform.DataFolder.IsDiskFull(e)
                ? DownloadResult.Failed("cannot write the file: the disk is full") with { DiskFull = true }
                : DownloadResult.Failed("cannot write the file: " + e.Message);
        }
        finally
        {
            // Only a temporary file still there is removed: each removal locks the folder, which
            // every other download into it then waits for.
            if (!moved)
            {
                TryDelete(temporary);
            }
        }
    }

    // Opens the object through its backend and stores it in the temporary file. Errors of the
    // local file system come out as they are (the caller reports them); those of the storage
    // become the backend's plain reason.
    private async Task<DownloadResult> ReadAsync(
        StorageReference reference,
        string temporary,
        long? expectedSize,
        byte[]? expectedHash,
        IProgress<DownloadProgress>? progress,
        CancellationToken cancellationToken)
    {
        var backend = reference.Bucket.Backend;

        // The overall deadline ends a download that never stalls but never ends either (a byte
        // a second); the stall time-out, inside it, ends one that stops sending.
        using var overall = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        var deadline = Options.DeadlineFor(expectedSize);
        overall.CancelAfter(deadline);
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(overall.Token);
        var lengthKnown = false;
        try
        {
            stall.CancelAfter(Options.StallTimeout);
            var opening = await backend.OpenAsync(reference.Names, expectedSize, stall.Token).ConfigureAwait(false);
            if (opening.Object is not { } opened)
            {
                return DownloadResult.Failed(opening.Failure ?? "cannot be read");
            }

            await using (opened.ConfigureAwait(false))
            {
                var length = opened.Length;
                lengthKnown = length is not null;
                if (length is { } known)
                {
                    var refused = CheckLength(known, expectedSize);
                    if (refused is not null)
                    {
                        return DownloadResult.Failed(refused);
                    }

                    if (expectedSize is null)
                    {
                        deadline = Options.DeadlineFor(known);
                        overall.CancelAfter(deadline);
                    }
                }

                return await StoreAsync(opened.Body, length, temporary, expectedSize, expectedHash, progress, stall, cancellationToken).ConfigureAwait(false);
            }
        }
        catch (FileWriteException e)
        {
            throw e.InnerException!;
        }
        catch (Exception e) when (!cancellationToken.IsCancellationRequested)
        {
            if (overall.IsCancellationRequested)
            {
                return DownloadResult.Failed(NotFinished(deadline));
            }

            return DownloadResult.Failed(e is OperationCanceledException && stall.IsCancellationRequested
                ? $"stalled for {Options.StallTimeout.TotalSeconds:0.###} s"
                : backend.Describe(e, lengthKnown));
        }
    }

    private string NotFinished(TimeSpan deadline) =>
        $"not finished within {deadline.TotalSeconds:0.#} s (slower than {Options.MinimumBytesPerSecond / 1024.0:0.#} KB/s)";

    private string? CheckLength(long length, long? expectedSize)
    {
        if (length > Options.MaxBytes)
        {
            return LargerThanCap();
        }

        return expectedSize is { } size && length != size ? $"size {length} differs from {size}" : null;
    }

    // Streams the body into the temporary file and checks what arrived. Errors of the file system
    // come out wrapped in FileWriteException, so they are not mistaken for the network's.
    private async Task<DownloadResult> StoreAsync(
        Stream body,
        long? length,
        string temporary,
        long? expectedSize,
        byte[]? expectedHash,
        IProgress<DownloadProgress>? progress,
        CancellationTokenSource stall,
        CancellationToken cancellationToken)
    {
        using var hash = expectedHash is null ? null : IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            await using var file = OpenTemporary(temporary);
            long received = 0;
            while (true)
            {
                stall.CancelAfter(Options.StallTimeout);
                var read = await body.ReadAsync(buffer.AsMemory(0, BufferSize), stall.Token).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }

                received += read;
                if (received > Options.MaxBytes)
                {
                    return DownloadResult.Failed(LargerThanCap());
                }

                if (expectedSize is { } most && received > most)
                {
                    return DownloadResult.Failed($"more than the expected {most} bytes");
                }

                hash?.AppendData(buffer, 0, read);
                await WriteAsync(file, buffer.AsMemory(0, read), cancellationToken).ConfigureAwait(false);
                progress?.Report(new DownloadProgress(received, length));
            }

            stall.CancelAfter(Timeout.InfiniteTimeSpan);
            if (length is { } announced && received != announced)
            {
                return DownloadResult.Failed("body shorter than its length");
            }

            if (expectedSize is { } size && received != size)
            {
                return DownloadResult.Failed($"size {received} differs from {size}");
            }

            if (hash is not null && !CryptographicOperations.FixedTimeEquals(hash.GetHashAndReset(), expectedHash))
            {
                return DownloadResult.Failed("hash mismatch");
            }

            await FlushAsync(file, cancellationToken).ConfigureAwait(false);
            progress?.Report(new DownloadProgress(received, length, BodyDone: true));
            return DownloadResult.Stored(received);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static FileStream OpenTemporary(string temporary)
    {
        try
        {
            return new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0, useAsync: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FileWriteException(e);
        }
    }

    private static async Task WriteAsync(FileStream file, ReadOnlyMemory<byte> bytes, CancellationToken cancellationToken)
    {
        try
        {
            await file.WriteAsync(bytes, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FileWriteException(e);
        }
    }

    private async Task FlushAsync(FileStream file, CancellationToken cancellationToken)
    {
        try
        {
            await file.FlushAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FileWriteException(e);
        }
    }

    private string LargerThanCap()
    {
        const long MB = 1024 * 1024;
        var cap = Options.MaxBytes;
        return cap % MB == 0 ? $"larger than the {cap / MB} MB cap" : $"larger than the {cap} byte cap";
    }

    private static byte[]? ParseHash(string? hex)
    {
        if (hex is null)
        {
            return null;
        }

        if (hex.Length != 64)
        {
            throw new ArgumentException($"An expected SHA-256 has 64 hex digits, not {hex.Length}.", nameof(hex));
        }

        try
        {
            return Convert.FromHexString(hex);
        }
        catch (FormatException)
        {
            throw new ArgumentException("An expected SHA-256 has only hex digits.", nameof(hex));
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception)
        {
            // A stray temporary file carries a name no reader looks for; there is nothing more to do.
        }
    }

    private sealed class FileWriteException(Exception inner) : Exception(inner.Message, inner);
}
