namespace Gamebook.Engine.Cloud;

/// <summary>The limits a <see cref="StorageClient"/> downloads under.</summary>
public sealed record StorageClientOptions
{
    /// <summary>No object larger than this is stored; a longer announced length fails before the body is read.</summary>
    public long MaxBytes { get; init; } = 64L * 1024 * 1024;

    /// <summary>How long opening a connection may take.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// How long the server may send nothing, while the headers or any part of the body are
    /// awaited, before the download is given up. A whole-request time-out would cut off a slow
    /// but steady download of a large file, and does not end a body that stalls after its headers.
    /// </summary>
    public TimeSpan StallTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// The slowest a download may be on average, in bytes a second: with <see cref="DeadlineAllowance"/>
    /// it sets each download's overall deadline, its size (expected, else announced, else the
    /// size cap) at this rate. A server that trickles a byte at a time never stalls, yet must end.
    /// </summary>
    public long MinimumBytesPerSecond { get; init; } = 8 * 1024;

    /// <summary>Time every download gets beyond its size at <see cref="MinimumBytesPerSecond"/>: for the connection and a slow start.</summary>
    public TimeSpan DeadlineAllowance { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The overall deadline of a download of <paramref name="size"/> bytes (null: not known, so the size cap).</summary>
    public TimeSpan DeadlineFor(long? size) =>
        DeadlineAllowance + TimeSpan.FromSeconds((double)Math.Min(size ?? MaxBytes, MaxBytes) / Math.Max(1, MinimumBytesPerSecond));

    /// <summary>
    /// Whether a downloaded file is forced to the disk before it is moved into place. The file's
    /// presence is taken as "stored", so without this a power cut could leave an empty file
    /// that is never fetched again. Downloads that finish together share one flush (see
    /// <see cref="Storage.GroupFlush"/>). Benchmarks may turn it off to measure the rest.
    /// </summary>
    public bool FlushToDisk { get; init; } = true;

    /// <summary>
    /// Media types that are never a stored object: an HTML page served with 200 is a portal's or
    /// a proxy's error page, not the file asked for.
    /// </summary>
    public IReadOnlyList<string> RefusedMediaTypes { get; init; } = ["text/html"];

    /// <summary>
    /// The kinds of storage a bucket setting may name, tried in order: the first that takes a
    /// setting makes its backend. A new kind of storage is a new backend class added here.
    /// </summary>
    public IReadOnlyList<StorageBackendKind> Backends { get; init; } = [HttpStorage.Kind, FolderStorage.Kind];

    /// <summary>The User-Agent sent with every request (some CDNs refuse requests without one); null sends none.</summary>
    public string? UserAgent { get; init; } = DefaultUserAgent();

    private static string DefaultUserAgent()
    {
        var name = System.Reflection.Assembly.GetEntryAssembly()?.GetName().Name ?? "storage-client";
        var version = Platform.AppPaths.AppVersion;
        return $"{new string(name.Where(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_').ToArray())}/{version}";
    }
}
