namespace Gamebook.Engine.Cloud;

/// <summary>
/// An object or folder of a bucket, named by a path of validated plain names. References are
/// immutable and cheap; making one contacts nothing.
/// </summary>
public sealed class StorageReference
{
    private readonly string[] segments;

    internal StorageReference(StorageBucket bucket, string[] segments)
    {
        Bucket = bucket;
        this.segments = segments;
    }

    public StorageBucket Bucket { get; }

    /// <summary>The last name of the path; empty for the bucket's root.</summary>
    public string Name => segments.Length == 0 ? string.Empty : segments[^1];

    /// <summary>The names from the bucket down to this reference, joined by '/' ("ENG/001A.mp3").</summary>
    public string Path => string.Join('/', segments);

    /// <summary>The names from the bucket down to this reference.</summary>
    public IReadOnlyList<string> Names => segments;

    /// <summary>The object or folder of the given name directly under this one.</summary>
    /// <exception cref="ArgumentException">The name is not a plain file or folder name; nothing is contacted or written.</exception>
    public StorageReference Child(string name)
    {
        StorageName.Validate(name);
        return new StorageReference(Bucket, [.. segments, name]);
    }

    /// <summary>
    /// Downloads this object to <paramref name="targetPath"/> through the bucket's client; see
    /// <see cref="StorageClient.DownloadToFileAsync"/>.
    /// </summary>
    public Task<DownloadResult> DownloadToFileAsync(
        string targetPath,
        DownloadExpectations? expected = null,
        IProgress<DownloadProgress>? progress = null,
        CancellationToken cancellationToken = default) =>
        Bucket.Client.DownloadToFileAsync(this, targetPath, expected, progress, cancellationToken);

    public override string ToString() => Path;
}
