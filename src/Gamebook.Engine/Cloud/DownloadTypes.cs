namespace Gamebook.Engine.Cloud;

/// <summary>
/// What a downloaded file must be, when known (from a catalogue): its exact size in bytes and
/// its SHA-256 as hex (either case). A download that differs is a failure.
/// </summary>
public sealed record DownloadExpectations(long? Size = null, string? Sha256 = null);

/// <summary>
/// A download's progress: bytes received so far and the total when the server told it.
/// <paramref name="BodyDone"/> is set on the last report, once the whole body has arrived and
/// passed its checks: what is left is the flush to disk and the move into place.
/// </summary>
public readonly record struct DownloadProgress(long BytesReceived, long? TotalBytes, bool BodyDone = false);

/// <summary>
/// A download's outcome: the file stands complete at the target path, or it does not and
/// <see cref="Failure"/> says why in a few plain words ("HTTP 503", "hash mismatch").
/// </summary>
public sealed record DownloadResult(bool Success, string? Failure, long Bytes)
{
    /// <summary>The file could not be stored because the disk is full: no retry helps until space is made.</summary>
    public bool DiskFull { get; init; }

    public static DownloadResult Stored(long bytes) => new(true, null, bytes);

    public static DownloadResult Failed(string reason) => new(false, reason, 0);

    public override string ToString() => Success ? $"stored {Bytes} bytes" : Failure!;
}
