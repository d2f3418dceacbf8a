using System.Collections;
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Loop;
using Gamebook.Engine.Scene;

namespace Gamebook.Scripts;

/// <summary>
/// The download routine both the main menu and the reader run: it fetches the files of a list,
/// fixed when the routine starts, into the current language's narration folder, in list order
/// with at most <see cref="NarrationStore.DownloadsInFlight"/> at a time, and reports each file
/// when it finishes (well or not) on the frame loop. A download starts as soon as another
/// finishes, off the frame loop, so the frame rate does not pace a pass over many small files.
/// The routine ends once the last download has started. A file is its clip and, when the
/// catalogue lists one, its timing file: both are fetched and checked, and the file counts as
/// stored only when both are.
/// </summary>
internal static class NarrationDownloads
{
    /// <summary>What one file's download came to.</summary>
    internal readonly record struct Outcome(string Name, bool Stored, string? Failure);

    /// <summary>
    /// Whether the last file to finish could not be stored because the disk is full: the menu and
    /// the reader then say so, rather than blaming the server, and stop trying.
    /// </summary>
    public static bool DiskFull { get; private set; }

    /// <summary>One file of the pass, as the frame loop prepared it: its catalogue entry and whether its clip is stored, or why it cannot be fetched.</summary>
    private readonly record struct Job(string Name, NarrationCatalogue.Entry? Entry, bool ClipStored, string ClipPath, string TimingPath, string? Problem);

    private sealed class Pass
    {
        public volatile bool AllStarted;
    }

    /// <summary>One download's place among those in flight, given back once however many times it is released.</summary>
    private sealed class Slot(SemaphoreSlim slots)
    {
        private int released;

        public void Release()
        {
            if (Interlocked.Exchange(ref released, 1) == 0)
            {
                slots.Release();
            }
        }
    }

    /// <param name="owner">The component the routine runs on; completions are posted to its scene.</param>
    /// <param name="cancellation">Cancels the downloads in flight and starts no more; once cancelled, nothing more is reported.</param>
    /// <param name="onFinished">Called on the frame loop once per file, in order of completion.</param>
    /// <param name="onProgress">Called on the frame loop with the file being fetched and the bytes received so far.</param>
    public static IEnumerator Routine(Component owner, IReadOnlyList<string> audioNames, CancellationToken cancellation, Action<Outcome> onFinished,
        Action<string, long>? onProgress = null)
    {
        // A link planted for the narration folder (or the folder above it) would have the
        // downloads written wherever it points: nothing is fetched into it.
        var linked = new[] { Path.GetDirectoryName(Narration.LocalFolder)!, Narration.LocalFolder }.FirstOrDefault(Engine.Storage.FileLinks.IsLink);
        if (linked is not null)
        {
            Log.Error($"Not writing through the symbolic link {linked}: the narration is not downloaded.");
            foreach (var name in audioNames)
            {
                onFinished(new Outcome(name, false, $"the narration folder {linked} is a symbolic link"));
            }

            yield break;
        }

        Engine.Platform.DataFolder.Create(Narration.LocalFolder);
        var folder = Narration.BucketFolder;
        var expectations = NarrationCatalogue.Get(MainMenuController.CataloguePath).ById;
        var scene = owner.gameObject.Scene!;

        // Paths and what is stored are read here, on the frame loop: the language may change while the pass runs.
        var jobs = new List<Job>(audioNames.Count);
        var stored = Narration.StoredFiles();
        foreach (var name in audioNames)
        {
            if (!Narration.IsPlainFileName(name))
            {
                jobs.Add(new Job(name, null, false, "", "", $"'{name}' is not a narration file name"));
                continue;
            }

            expectations.TryGetValue(name, out var entry);
            var clipStored = entry is not null && NarrationCatalogue.IsClipStored(entry, stored);
            jobs.Add(new Job(name, entry, clipStored, Narration.StoredPath(name), Narration.StoredPath(Narration.TimingName(name)), null));
        }

        var pass = new Pass();
        // The pass and each download are tracked until their outcome is posted, so a host on a manual clock can wait for them.
        scene.Track(Task.Run(() => RunAsync(jobs, folder, NarrationStore.DownloadsInFlight, scene, pass, cancellation, onFinished, onProgress)));
        yield return new WaitUntil(() => pass.AllStarted);
    }

    private static async Task RunAsync(List<Job> jobs, string folder, int inFlight, Scene scene, Pass pass, CancellationToken cancellation,
        Action<Outcome> onFinished, Action<string, long>? onProgress)
    {
        // Reports reach the frame loop only while the pass is wanted.
        void Report(Action report) => scene.Post(() =>
        {
            if (!cancellation.IsCancellationRequested)
            {
                report();
            }
        });

        // Never disposed: the last downloads release their slots after the loop has ended.
        var slots = new SemaphoreSlim(inFlight);
        try
        {
            foreach (var job in jobs)
            {
                await slots.WaitAsync(cancellation).ConfigureAwait(false);
                var slot = new Slot(slots);
                Task<NarrationStore.Result> download;
                try
                {
                    if (job.Problem is not null)
                    {
                        throw new ArgumentException(job.Problem);
                    }

                    var name = job.Name;
                    Action<long>? progress = onProgress is null ? null : bytes => Report(() => onProgress(name, bytes));
                    download = FetchAsync(folder, job, progress, slot.Release, cancellation);
                }
                catch (Exception e)
                {
                    slot.Release();
                    Report(() =>
                    {
                        Log.Warning("Not download audio: " + job.Name + " exception: " + e.Message);
                        onFinished(new Outcome(job.Name, false, e.Message));
                    });
                    continue;
                }

                scene.Track(download.ContinueWith(
                    task =>
                    {
                        slot.Release();
                        var result = task.IsCompletedSuccessfully ? task.Result : new NarrationStore.Result(false, task.Exception?.GetBaseException().Message ?? "cancelled");
                        Report(() =>
                        {
                            DiskFull = result.DiskFull;
                            if (!result.Stored)
                            {
                                Log.Warning("Fault audio: " + job.Name + (result.Failure is null ? "" : " (" + result.Failure + ")"));
                            }

                            onFinished(new Outcome(job.Name, result.Stored, result.Failure));
                        });
                    },
                    CancellationToken.None,
                    TaskContinuationOptions.ExecuteSynchronously,
                    TaskScheduler.Default));
            }
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            // Cancelled while waiting for a place: nothing more starts.
        }
        finally
        {
            pass.AllStarted = true;
        }
    }

    /// <summary>
    /// Fetches a clip (unless a copy of the catalogue's size is already stored) and then its
    /// timing file when the catalogue lists one, each checked against the catalogue.
    /// <paramref name="bodyDone"/> is called once the last body is in: a file whose flush to disk
    /// and move are all that is left no longer counts as in flight, so the next download need not
    /// wait for the flush it shares with the files that finish beside it.
    /// </summary>
    private static async Task<NarrationStore.Result> FetchAsync(string folder, Job job, Action<long>? progress, Action bodyDone, CancellationToken cancellation)
    {
        var entry = job.Entry;
        var hasTiming = entry is not null && entry.Timings.ContainsKey(folder);
        if (!job.ClipStored)
        {
            var clip = entry is not null && entry.Expected.TryGetValue(folder, out var e) ? e : ((long, string?)?)null;
            var stored = await NarrationStore.DownloadAsync(folder, job.Name, job.ClipPath, clip, progress, cancellation, hasTiming ? null : bodyDone).ConfigureAwait(false);
            if (!stored.Stored)
            {
                return stored;
            }
        }

        if (!hasTiming)
        {
            return new NarrationStore.Result(true, null);
        }

        var timingName = Narration.TimingName(job.Name);
        return await NarrationStore.DownloadAsync(folder, timingName, job.TimingPath, entry!.Timings[folder], null, cancellation, bodyDone).ConfigureAwait(false);
    }
}
