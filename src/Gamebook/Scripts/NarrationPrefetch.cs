using Gamebook.Engine.Diagnostics;

namespace Gamebook.Scripts;

/// <summary>
/// Fetches ahead, off the frame thread, the narration of the passages that the shown passage's
/// decisions lead to, so that a decision rarely waits for a download. Files come through the
/// narration service's per-file fetch, as every other download does (checked against the
/// catalogue's size and hash, moved into place only when whole). A few run at a time and, between files, each worker waits long enough
/// to keep its share of a byte rate; nothing is fetched when it would leave the disk with less
/// than a share of its size free. A new start, a move and leaving the reader cancel the run.
/// </summary>
public sealed class NarrationPrefetch
{
    /// <summary>The limits a run keeps to.</summary>
    public sealed record Limits
    {
        /// <summary>Downloads at a time.</summary>
        public int InFlight { get; init; } = 2;

        /// <summary>The byte rate that all of a run's downloads together keep to, on average; 0 for no limit.</summary>
        public long BytesPerSecond { get; init; } = 512 * 1024;

        /// <summary>A file is not fetched when the disk would keep less than this share of its size free.</summary>
        public double MinFreeDiskShare { get; init; } = 0.10;

        /// <summary>The most one run fetches, in bytes.</summary>
        public long MaxBytesPerRun { get; init; } = 32L * 1024 * 1024;
    }

    /// <summary>One file to fetch: its name, the bucket folder it comes from, where it is stored and what the catalogue says it is.</summary>
    public readonly record struct Wanted(string Name, string BucketFolder, string Target, (long Size, string? Sha256)? Expected);

    private readonly object gate = new();
    private CancellationTokenSource? running;

    public NarrationPrefetch(Limits? limits = null) => this.limits = limits ?? new Limits();

    private readonly Limits limits;

    /// <summary>The run in progress (or the last one, finished): tests and benchmarks wait on it.</summary>
    public Task Current { get; private set; } = Task.CompletedTask;

    /// <summary>How many files the runs so far stored.</summary>
    public int Stored => stored;

    private int stored;

    /// <summary>Cancels the run in progress, then fetches these files that are not stored yet through the service's per-file fetch.</summary>
    public void Start(NarrationService service, IReadOnlyList<Wanted> files)
    {
        var missing = files.Where(file => !IsStored(file)).DistinctBy(file => file.Target).ToList();
        lock (gate)
        {
            running?.Cancel();
            running = null;
            if (missing.Count == 0)
            {
                Current = Task.CompletedTask;
                return;
            }

            var cancel = new CancellationTokenSource();
            running = cancel;
            // The run's task ends, never faults: a cancelled run just stops.
            Current = Task.Run(() => RunAsync(service, missing, cancel.Token));
        }
    }

    /// <summary>Stops the run in progress; downloads under way end and leave nothing behind.</summary>
    public void Cancel()
    {
        lock (gate)
        {
            running?.Cancel();
            running = null;
        }
    }

    private async Task RunAsync(NarrationService service, List<Wanted> files, CancellationToken cancel)
    {
        var queue = new Queue<Wanted>(files);
        long fetched = 0;
        var share = limits.BytesPerSecond > 0 ? (double)limits.BytesPerSecond / Math.Max(1, limits.InFlight) : 0;

        async Task Worker()
        {
            while (!cancel.IsCancellationRequested)
            {
                Wanted file;
                lock (queue)
                {
                    if (!queue.TryDequeue(out file))
                    {
                        return;
                    }
                }

                var size = file.Expected?.Size ?? 0;
                if (Interlocked.Read(ref fetched) + size > limits.MaxBytesPerRun || !DiskHasRoomFor(file.Target, size))
                {
                    continue;
                }

                var watch = System.Diagnostics.Stopwatch.StartNew();
                var result = await service.DownloadAsync(file.BucketFolder, file.Name, file.Target, file.Expected, progress: null, cancel).ConfigureAwait(false);
                if (cancel.IsCancellationRequested)
                {
                    return;
                }

                if (!result.Success)
                {
                    Log.Info($"Narration fetched ahead: {file.Name} not stored ({result.Failure}).");
                    continue;
                }

                Interlocked.Increment(ref stored);
                var bytes = new FileInfo(file.Target).Length;
                Interlocked.Add(ref fetched, bytes);
                Log.Info($"Narration fetched ahead: {file.Name}.");
                if (share > 0)
                {
                    var rest = TimeSpan.FromSeconds(bytes / share) - watch.Elapsed;
                    if (rest > TimeSpan.Zero)
                    {
                        await Task.Delay(rest, cancel).ConfigureAwait(false);
                    }
                }
            }
        }

        try
        {
            await Task.WhenAll(Enumerable.Range(0, Math.Max(1, limits.InFlight)).Select(_ => Worker())).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"Fetching ahead stopped: {e.Message}");
        }
    }

    /// <summary>Stored with the catalogue's size (a copy of another size is old or damaged, and is fetched again).</summary>
    private static bool IsStored(Wanted file)
    {
        var stored = new FileInfo(file.Target);
        return stored.Exists && (file.Expected is not { Size: > 0 } expected || stored.Length == expected.Size);
    }

    private bool DiskHasRoomFor(string target, long size)
    {
        try
        {
            // On Unix a drive is asked about through any folder on it; on Windows through its root.
            var folder = Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(target))!).FullName;
            var drive = new DriveInfo(OperatingSystem.IsWindows() ? Path.GetPathRoot(folder)! : folder);
            return drive.TotalSize <= 0 || drive.AvailableFreeSpace - size >= limits.MinFreeDiskShare * drive.TotalSize;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return true;
        }
    }
}
