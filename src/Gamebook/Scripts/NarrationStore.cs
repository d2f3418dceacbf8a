using Gamebook.Engine.Cloud;
using Gamebook.Engine.Platform;

namespace Gamebook.Scripts;

/// <summary>
/// Where narration comes from: the narration bucket, a setting (an http(s) base or a local
/// folder, with "ENG" and "CAT" beneath it), and the network's reachability. The game reaches
/// the storage client only through here.
/// </summary>
public static class NarrationStore
{
    private static string bucketUrl = Path.Combine(AppContext.BaseDirectory, "bucket");
    private static StorageBucket? bucket;
    private static string? bucketProblem;

    /// <summary>A download's outcome: stored at the target, or the plain reason it was not.</summary>
    public readonly record struct Result(bool Stored, string? Failure, bool DiskFull = false);

    /// <summary>The narration bucket's address: set at start-up from the command line or environment.</summary>
    public static string BucketUrl
    {
        get => bucketUrl;
        set
        {
            bucketUrl = value;
            bucket = null;
            bucketProblem = null;
        }
    }

    /// <summary>How many files a download pass fetches at once unless set otherwise.</summary>
    public const int DefaultDownloadsInFlight = 6;

    /// <summary>How many files a download pass fetches at once (set at start-up by --downloads); at least 1.</summary>
    public static int DownloadsInFlight
    {
        get => downloadsInFlight;
        set => downloadsInFlight = Math.Max(1, value);
    }

    private static int downloadsInFlight = DefaultDownloadsInFlight;

    /// <summary>Set by --offline: behave as if no network were reachable.</summary>
    public static bool Offline
    {
        get => Reachability.ForceOffline;
        set => Reachability.ForceOffline = value;
    }

    /// <summary>Whether the system reports a usable network (false when forced offline).</summary>
    public static bool IsNetworkReachable => Reachability.IsNetworkReachable;

    /// <summary>Checks that the bucket setting can be used; null when it can, else the reason.</summary>
    public static async Task<string?> CheckAsync()
    {
        var target = Bucket(out var problem);
        return target is null ? problem : await target.CheckAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Downloads one object of a bucket folder to a stored file, checking its size and hash when
    /// the catalogue gives them. <paramref name="bodyDone"/>, when given, is called (on the
    /// downloading thread) once the whole body has arrived and passed its checks, before the
    /// flush to disk and the move into place.
    /// </summary>
    public static async Task<Result> DownloadAsync(string folder, string name, string targetPath, (long Size, string? Sha256)? expected, Action<long>? progress,
        CancellationToken cancellationToken = default, Action? bodyDone = null)
    {
        var target = Bucket(out var problem);
        if (target is null)
        {
            return new Result(false, problem);
        }

        var expectations = expected is { } e ? new DownloadExpectations(e.Size > 0 ? e.Size : null, e.Sha256) : null;
        var reporter = progress is null && bodyDone is null ? null : new Progress(progress, bodyDone);
        var result = await target.Child(folder).Child(name).DownloadToFileAsync(targetPath, expectations, reporter, cancellationToken).ConfigureAwait(false);
        return new Result(result.Success, result.Failure, result.DiskFull);
    }

    private static StorageBucket? Bucket(out string? problem)
    {
        if (bucket is null && bucketProblem is null)
        {
            bucketProblem = StorageBucket.TryParse(bucketUrl, null, out bucket);
        }

        problem = bucketProblem;
        return bucket;
    }

    /// <summary>Passes byte counts straight on (on the downloading thread); the caller moves them to the frame loop.</summary>
    private sealed class Progress(Action<long>? report, Action? bodyDone) : IProgress<DownloadProgress>
    {
        public void Report(DownloadProgress value)
        {
            if (value.BodyDone)
            {
                bodyDone?.Invoke();
            }
            else
            {
                report?.Invoke(value.BytesReceived);
            }
        }
    }
}
