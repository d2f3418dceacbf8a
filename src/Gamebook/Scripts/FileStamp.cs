namespace Gamebook.Scripts;

/// <summary>
/// A file's or folder's last write time and size, to tell whether what was read from it still
/// holds. A stamp only a moment old is not settled: the file system keeps times in coarse
/// steps, so a second change within the same step would leave the same stamp, and what was read
/// from it is not to be kept.
/// </summary>
internal sealed record FileStamp(DateTime Written, long Length, bool Settled)
{
    private static readonly TimeSpan SettleTime = TimeSpan.FromSeconds(1);

    /// <summary>The stamp of a file or folder; null when there is none at the path.</summary>
    public static FileStamp? Of(string? path)
    {
        if (path is null)
        {
            return null;
        }

        FileSystemInfo info = Directory.Exists(path) ? new DirectoryInfo(path) : new FileInfo(path);
        if (!info.Exists)
        {
            return null;
        }

        var written = info.LastWriteTimeUtc;
        return new FileStamp(written, info is FileInfo file ? file.Length : 0, DateTime.UtcNow - written > SettleTime);
    }

    // Settled or not, the same time and size are the same stamp.
    public bool Equals(FileStamp? other) => other is not null && other.Written == Written && other.Length == Length;

    public override int GetHashCode() => HashCode.Combine(Written, Length);
}
