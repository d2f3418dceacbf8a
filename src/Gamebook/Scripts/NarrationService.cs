using Gamebook.Engine.Cloud;
using Gamebook.Engine.Platform;
using Gamebook.Engine.Services;

namespace Gamebook.Scripts;

/// <summary>
/// The narration pipeline, one for the menu and the reader alike: from the catalogue, the files
/// a passage wants and which of them are missing; one rule for whether another download pass may
/// run (see <see cref="NarrationRoad"/>); the download passes and the per-file fetch that
/// fetching ahead reuses, each file checked against the catalogue's size and SHA-256 and moved
/// into place only when whole; and the decode of what is stored into the clip list.
/// <para>
/// Each scene's services hold one (<c>services.Narration</c>). It takes what it reaches in its
/// constructor: the bucket setting (an http(s) base or a local folder, with one folder per
/// language beneath it), the storage client that downloads, whether a network is there, and how
/// many files a pass fetches at once. The catalogue and the local folders are read through
/// <see cref="NarrationCatalogue"/> and <see cref="Narration"/>.
/// </para>
/// </summary>
public sealed partial class NarrationService : IDisposable
{
    /// <summary>The catalogue of every narration file that can be downloaded.</summary>
    public const string CataloguePath = "Audios/VOR_Audios";

    /// <summary>How many files a download pass fetches at once unless set otherwise.</summary>
    public const int DefaultDownloadsInFlight = 6;

    private readonly StorageClient client;
    private readonly bool ownsClient;
    private readonly Func<bool> networkReachable;
    private readonly Lock gate = new();
    private StorageBucket? bucket;
    private string? bucketProblem;

    /// <param name="bucketUrl">Where the narration comes from: an http(s) base or a local folder.</param>
    /// <param name="client">The client that downloads; null for one of the service's own, disposed with it.</param>
    /// <param name="networkReachable">Whether a network is there; null for the system's view (false when forced offline).</param>
    /// <param name="downloadsInFlight">How many files a pass fetches at once; at least 1.</param>
    public NarrationService(string bucketUrl, StorageClient? client = null, Func<bool>? networkReachable = null, int downloadsInFlight = DefaultDownloadsInFlight)
    {
        BucketUrl = bucketUrl;
        ownsClient = client is null;
        this.client = client ?? new StorageClient();
        this.networkReachable = networkReachable ?? (() => Reachability.IsNetworkReachable);
        DownloadsInFlight = Math.Max(1, downloadsInFlight);
    }

    /// <summary>The narration bucket's address, as set.</summary>
    public string BucketUrl { get; }

    /// <summary>How many files a download pass fetches at once.</summary>
    public int DownloadsInFlight { get; }

    /// <summary>Whether a network is reachable, as the system sees it (false when forced offline); no server is contacted.</summary>
    public bool IsNetworkReachable => networkReachable();

    /// <summary>The catalogue, read once and kept until its file changes.</summary>
    public NarrationCatalogue.Parsed Catalogue => NarrationCatalogue.Get(CataloguePath);

    /// <summary>Checks that the bucket setting can be used; null when it can, else the reason.</summary>
    public async Task<string?> CheckAsync()
    {
        var target = Bucket(out var problem);
        return target is null ? problem : await target.CheckAsync().ConfigureAwait(false);
    }

    /// <summary>The catalogue's files for a key, in suffix order (the wanted list).</summary>
    public List<NarrationCatalogue.Entry> Wanted(string key)
    {
        var catalogue = Catalogue;
        var wanted = new List<NarrationCatalogue.Entry>(Narration.Suffixes.Length);
        foreach (var suffix in Narration.Suffixes)
        {
            if (catalogue.ById.TryGetValue(key + suffix + ".mp3", out var entry))
            {
                wanted.Add(entry);
            }
        }

        return wanted;
    }

    /// <summary>The files of a passage's key not stored for the current language (the missing list); none for a key that cannot name files.</summary>
    public List<string> Missing(string key) => Narration.IsValidKey(key) ? Missing(Wanted(key)) : [];

    /// <summary>Every catalogue file not stored for the current language, in catalogue order.</summary>
    public List<string> MissingAll() => Missing(Catalogue.Entries);

    /// <summary>
    /// What fetching ahead fetches for these keys: every file the catalogue lists for them in the
    /// current language, each with its size and SHA-256 (a clip the catalogue gives no facts
    /// for is fetched unchecked).
    /// </summary>
    public List<NarrationPrefetch.Wanted> AheadOf(IEnumerable<string> keys)
    {
        var folder = Narration.BucketFolder;
        var files = new List<NarrationPrefetch.Wanted>();
        foreach (var key in keys)
        {
            if (key.Length is 0 or > 16 || !key.All(char.IsAsciiLetterOrDigit))
            {
                continue;
            }

            foreach (var entry in Wanted(key))
            {
                if (!entry.Expected.ContainsKey(folder))
                {
                    files.Add(new NarrationPrefetch.Wanted(entry.Id, folder, Narration.StoredPath(entry.Id), null));
                }

                foreach (var (name, facts) in NarrationCatalogue.FilesOf(entry, folder))
                {
                    files.Add(new NarrationPrefetch.Wanted(name, folder, Narration.StoredPath(name), facts));
                }
            }
        }

        return files;
    }

    /// <summary>
    /// The next step of a road for this many missing files: decode when none is missing; else a
    /// pass while a network is there and the road's budget allows one; else why the road ends.
    /// </summary>
    public NarrationStep Next(NarrationRoad road, int missing)
    {
        if (missing == 0)
        {
            return NarrationStep.Decode;
        }

        if (!IsNetworkReachable)
        {
            road.Reset();
            return NarrationStep.NoNetwork;
        }

        return road.AllowsPass(missing);
    }

    /// <summary>
    /// Downloads one object of a bucket folder to a stored file, checking its size and hash when
    /// the catalogue gives them. <paramref name="bodyDone"/>, when given, is called (on the
    /// downloading thread) once the whole body has arrived and passed its checks, before the
    /// flush to disk and the move into place.
    /// </summary>
    public async Task<DownloadResult> DownloadAsync(string folder, string name, string targetPath, (long Size, string? Sha256)? expected, Action<long>? progress,
        CancellationToken cancellationToken = default, Action? bodyDone = null)
    {
        var target = Bucket(out var problem);
        if (target is null)
        {
            return DownloadResult.Failed(problem!);
        }

        var expectations = expected is { } e ? new DownloadExpectations(e.Size > 0 ? e.Size : null, e.Sha256) : null;
        var reporter = progress is null && bodyDone is null ? null : new Progress(progress, bodyDone);
        return await target.Child(folder).Child(name).DownloadToFileAsync(targetPath, expectations, reporter, cancellationToken).ConfigureAwait(false);
    }

    public void Dispose()
    {
        if (ownsClient)
        {
            client.Dispose();
        }
    }

    /// <summary>The wanted files not stored for the current language.</summary>
    private static List<string> Missing(IEnumerable<NarrationCatalogue.Entry> wanted)
    {
        var stored = Narration.StoredFiles();
        return [.. wanted.Where(entry => !NarrationCatalogue.IsStored(entry, stored)).Select(entry => entry.Id)];
    }

    private StorageBucket? Bucket(out string? problem)
    {
        lock (gate)
        {
            if (bucket is null && bucketProblem is null)
            {
                bucketProblem = StorageBucket.TryParse(BucketUrl, client, out bucket);
            }

            problem = bucketProblem;
            return bucket;
        }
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

/// <summary>Gives every scene's services the narration pipeline.</summary>
public static class NarrationServiceSet
{
    extension(ServiceSet services)
    {
        /// <summary>
        /// The narration service of this set: the host puts one in at start-up (the bucket and
        /// download count from the command line or environment); else the first use makes one
        /// with the bucket shipped beside the program.
        /// </summary>
        public NarrationService Narration
        {
            get => services.Get(static () => new NarrationService(Path.Combine(AppContext.BaseDirectory, "bucket")));
            set => services.Set(value);
        }
    }
}
