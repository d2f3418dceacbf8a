using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Cryptography;
using Gamebook.Engine.Storage;

namespace Gamebook.Engine.Cloud;

/// <summary>
/// Downloads bucket objects to local files, safely: the body streams to a temporary file beside
/// the target and is moved into place only when every check has passed — status 200 (after
/// redirects within http and https only), a complete body, under the size cap, not an HTML page,
/// and the expected size and SHA-256 when given. Whatever fails, nothing stands at the target
/// path that was not there before and the temporary file is removed. Folder buckets copy
/// through the same checks.
/// <para>
/// There are no retries inside one download: the caller decides when to try again (a later pass
/// over what is still missing), and a retry here would only hide a server that keeps failing.
/// </para>
/// <para>
/// One client, and so one pool of connections, serves every bucket; <see cref="Shared"/> is the
/// one the program uses. Every await inside runs without the caller's context, so the awaits of a
/// caller on the frame loop resume there and nothing else is posted to it.
/// </para>
/// </summary>
public sealed class StorageClient : IDisposable
{
    private const int BufferSize = 81920;
    private const int MaxRedirects = 5;

    private static readonly Lazy<StorageClient> SharedClient = new(() => new StorageClient());

    private readonly HttpClient http;
    private readonly GroupFlush flushes = new();

    public StorageClient(StorageClientOptions? options = null)
    {
        Options = options ?? new StorageClientOptions();
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = Options.ConnectTimeout,
            // Re-resolve the host now and then, so a CDN's changed addresses are picked up.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            PooledConnectionIdleTimeout = TimeSpan.FromMinutes(1),
            // Narration is already compressed, and the announced length must be the stored length.
            AutomaticDecompression = DecompressionMethods.None,
            // Redirects are followed here, not by the handler, so that only http and https
            // targets are ever taken and a refused one gets a plain reason.
            AllowAutoRedirect = false,
            UseCookies = false,
        };
        http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        if (Options.UserAgent is { } agent)
        {
            http.DefaultRequestHeaders.TryAddWithoutValidation("User-Agent", agent);
        }
    }

    /// <summary>The client the program uses, with the default limits.</summary>
    public static StorageClient Shared => SharedClient.Value;

    public StorageClientOptions Options { get; }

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
        if (reference.Path.Length == 0)
        {
            throw new ArgumentException("A bucket's root is not an object; take a child of it.", nameof(reference));
        }

        var expectedHash = ParseHash(expected?.Sha256);
        var target = Path.GetFullPath(targetPath);

        // Even the first steps (folders, files, name resolution) run off the caller's thread, so
        // a caller on the frame loop never waits on the disk or the network.
        return Task.Run(() => DownloadCoreAsync(reference, target, expected?.Size, expectedHash, progress, cancellationToken), cancellationToken);
    }

    /// <summary>Asks for the headers of <paramref name="uri"/>: null when any answer comes, else why none did.</summary>
    internal async Task<string?> ProbeAsync(Uri uri, CancellationToken cancellationToken)
    {
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        stall.CancelAfter(Options.StallTimeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Head, uri);
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
            return null;
        }
        catch (Exception e) when (!cancellationToken.IsCancellationRequested)
        {
            return $"cannot reach the bucket at {StorageBucket.Shown(uri.GetLeftPart(UriPartial.Authority))}: {Describe(e, stall.IsCancellationRequested, lengthKnown: false)}";
        }
    }

    public void Dispose() => http.Dispose();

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
        try
        {
            var folder = Path.GetDirectoryName(target)!;
            Directory.CreateDirectory(folder);
            var result = reference.Bucket.Kind == StorageKind.Http
                ? await FetchAsync(reference.Uri!, temporary, expectedSize, expectedHash, progress, cancellationToken).ConfigureAwait(false)
                : await CopyAsync(reference.LocalPath!, temporary, expectedSize, expectedHash, progress, cancellationToken).ConfigureAwait(false);
            if (result.Success)
            {
                if (Options.FlushToDisk)
                {
                    // Downloads finishing together share one flush (see GroupFlush).
                    await flushes.FlushAsync(temporary).ConfigureAwait(false);
                }

                File.Move(temporary, target, overwrite: true);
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
            TryDelete(temporary);
        }
    }

    private async Task<DownloadResult> FetchAsync(
        Uri uri,
        string temporary,
        long? expectedSize,
        byte[]? expectedHash,
        IProgress<DownloadProgress>? progress,
        CancellationToken cancellationToken)
    {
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
            var (response, redirectRefusal) = await GetFollowingRedirectsAsync(uri, stall.Token).ConfigureAwait(false);
            using var _ = response;
            var refused = CheckHeaders(response, redirectRefusal, expectedSize);
            if (refused is not null)
            {
                return DownloadResult.Failed(refused);
            }

            var length = response.Content.Headers.ContentLength;
            lengthKnown = length is not null;
            if (expectedSize is null && length is not null)
            {
                deadline = Options.DeadlineFor(length);
                overall.CancelAfter(deadline);
            }

            await using var body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
            return await StoreAsync(body, length, temporary, expectedSize, expectedHash, progress, stall, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (!cancellationToken.IsCancellationRequested && overall.IsCancellationRequested && e is not FileWriteException)
        {
            return DownloadResult.Failed($"not finished within {deadline.TotalSeconds:0.#} s (slower than {Options.MinimumBytesPerSecond / 1024.0:0.#} KB/s)");
        }
        catch (Exception e) when (!cancellationToken.IsCancellationRequested && e is not FileWriteException)
        {
            return DownloadResult.Failed(Describe(e, stall.IsCancellationRequested, lengthKnown));
        }
        catch (FileWriteException e)
        {
            throw e.InnerException!;
        }
    }

    private async Task<DownloadResult> CopyAsync(
        string source,
        string temporary,
        long? expectedSize,
        byte[]? expectedHash,
        IProgress<DownloadProgress>? progress,
        CancellationToken cancellationToken)
    {
        if (!File.Exists(source))
        {
            return DownloadResult.Failed("not found");
        }

        using var stall = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        FileStream input;
        try
        {
            input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, useAsync: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return DownloadResult.Failed(e is FileNotFoundException or DirectoryNotFoundException ? "not found" : "cannot read: " + e.Message);
        }

        await using (input.ConfigureAwait(false))
        {
            var length = input.Length;
            var refused = CheckLength(length, expectedSize);
            if (refused is not null)
            {
                return DownloadResult.Failed(refused);
            }

            try
            {
                return await StoreAsync(input, length, temporary, expectedSize, expectedHash, progress, stall, cancellationToken).ConfigureAwait(false);
            }
            catch (FileWriteException e)
            {
                throw e.InnerException!;
            }
            catch (IOException e)
            {
                return DownloadResult.Failed("cannot read: " + e.Message);
            }
        }
    }

    // Follows up to MaxRedirects redirects to http and https addresses, never from https down
    // to http. A redirect that may not be followed comes back as the response, and fails the
    // status check with the reason given beside it.
    private async Task<(HttpResponseMessage Response, string? Refusal)> GetFollowingRedirectsAsync(Uri uri, CancellationToken cancellationToken)
    {
        for (var hop = 0; ; hop++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellationToken).ConfigureAwait(false);
            if (response.StatusCode is not (HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther
                or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect))
            {
                return (response, null);
            }

            if (response.Headers.Location is not { } location)
            {
                return (response, null);
            }

            var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
            if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
            {
                return (response, $"redirect to {next.Scheme}: refused");
            }

            if (uri.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
            {
                return (response, "redirect from https to http refused");
            }

            if (hop == MaxRedirects)
            {
                return (response, "too many redirects");
            }

            response.Dispose();
            uri = next;
        }
    }

    // Null when the response may be stored, else why not.
    private string? CheckHeaders(HttpResponseMessage response, string? redirectRefusal, long? expectedSize)
    {
        if (redirectRefusal is not null)
        {
            return redirectRefusal;
        }

        var status = (int)response.StatusCode;

        if (response.StatusCode == HttpStatusCode.NotFound)
        {
            return "not found";
        }

        if (response.StatusCode != HttpStatusCode.OK)
        {
            return $"HTTP {status}";
        }

        // Nothing asks for an encoded body, and the stored file must be the object's own bytes.
        var encoding = response.Content.Headers.ContentEncoding.FirstOrDefault(e => !e.Equals("identity", StringComparison.OrdinalIgnoreCase));
        if (encoding is not null)
        {
            return $"the server sent a {encoding}-encoded body";
        }

        var mediaType = response.Content.Headers.ContentType?.MediaType;
        if (mediaType is not null && Options.RefusedMediaTypes.Contains(mediaType, StringComparer.OrdinalIgnoreCase))
        {
            return $"the server sent a {mediaType} page, not the file";
        }

        return response.Content.Headers.ContentLength is { } length ? CheckLength(length, expectedSize) : null;
    }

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

    // A short, plain reason for a failed request or body read.
    private string Describe(Exception e, bool stalled, bool lengthKnown)
    {
        if (e is OperationCanceledException && stalled)
        {
            return $"stalled for {Options.StallTimeout.TotalSeconds:0.###} s";
        }

        for (var inner = e; inner is not null; inner = inner.InnerException)
        {
            if (inner is TimeoutException)
            {
                return $"no connection within {Options.ConnectTimeout.TotalSeconds:0.###} s";
            }

            if (inner is SocketException socket)
            {
                return socket.SocketErrorCode switch
                {
                    SocketError.ConnectionReset => "connection reset",
                    SocketError.ConnectionRefused => "connection refused",
                    SocketError.HostNotFound or SocketError.NoData => "unknown host",
                    SocketError.TimedOut => "connection timed out",
                    SocketError.NetworkUnreachable or SocketError.HostUnreachable => "network unreachable",
                    _ => "network error: " + socket.SocketErrorCode,
                };
            }
        }

        return e switch
        {
            HttpIOException { HttpRequestError: HttpRequestError.ResponseEnded } => lengthKnown ? "body shorter than its length" : "body cut off",
            HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError } => "unknown host",
            HttpRequestException { HttpRequestError: HttpRequestError.SecureConnectionError } => "secure connection failed",
            HttpRequestException { HttpRequestError: HttpRequestError.ResponseEnded } => "connection closed before a response",
            HttpRequestException { HttpRequestError: HttpRequestError.InvalidResponse } => "invalid response",
            HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError } => "cannot connect",
            HttpIOException { HttpRequestError: HttpRequestError.InvalidResponse } => "invalid response",
            _ => e.Message,
        };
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
