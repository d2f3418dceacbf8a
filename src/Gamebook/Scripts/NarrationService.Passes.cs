using System.Collections;
using Gamebook.Engine.Cloud;
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Loop;
using Gamebook.Engine.Scene;

namespace Gamebook.Scripts;

/// <summary>
/// The download pass both the main menu and the reader run: it fetches the files of a list,
/// fixed when the routine starts, into the current language's narration folder, in list order
/// with at most <see cref="DownloadsInFlight"/> at a time, and reports each file
/// when it finishes (well or not) on the frame loop. A download starts as soon as another
/// finishes, off the frame loop, so the frame rate does not pace a pass over many small files.
/// The routine ends once the last download has started. A file is its clip and, when the
/// catalogue lists one, its timing file: both are fetched and checked, and the file counts as
/// stored only when both are.
/// </summary>
public sealed partial class NarrationService
{
    /// <summary>What one file's download came to.</summary>
    public readonly record struct Outcome(string Name, bool Stored, string? Failure);

    /// <summary>One file of the pass, as the frame loop prepared it: its catalogue entry and whether its clip is stored, or why it cannot be fetched.</summary>
    private readonly record struct Job(string Name, NarrationCatalogue.Entry? Entry, bool ClipStored, string ClipPath, string TimingPath, string? Problem);

    private sealed class PassState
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

    /// <param name="road">The road the pass is on: its pass's cancellation stops the downloads in flight and starts no more (once cancelled, nothing more is reported), and it learns whether the disk was full.</param>
    /// <param name="owner">The component the routine runs on; completions are posted to its scene.</param>
    /// <param name="onFinished">Called on the frame loop once per file, in order of completion.</param>
    /// <param name="onProgress">Called on the frame loop with the file being fetched and the bytes received so far.</param>
    public IEnumerator Pass(NarrationRoad road, Component owner, IReadOnlyList<string> audioNames, Action<Outcome> onFinished,
        Action<string, long>? onProgress = null) =>
        PassRoutine(road, road.Token, owner, audioNames, onFinished, onProgress);

    private IEnumerator PassRoutine(NarrationRoad road, CancellationToken cancellation, Component owner, IReadOnlyList<string> audioNames, Action<Outcome> onFinished,
        Action<string, long>? onProgress)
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
        var expectations = Catalogue.ById;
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

        var pass = new PassState();
        // The pass and each download are tracked until their outcome is posted, so a host on a manual clock can wait for them.
        scene.Track(Task.Run(() => RunAsync(jobs, folder, DownloadsInFlight, scene, road, pass, cancellation, onFinished, onProgress)));
        yield return new WaitUntil(() => pass.AllStarted);
    }

    private async Task RunAsync(List<Job> jobs, string folder, int inFlight, Scene scene, NarrationRoad road, PassState pass, CancellationToken cancellation,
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
                Task<DownloadResult> download;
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
                        var result = task.IsCompletedSuccessfully ? task.Result : DownloadResult.Failed(task.Exception?.GetBaseException().Message ?? "cancelled");
                        Report(() =>
                        {
                            road.DiskFull = result.DiskFull;
                            if (!result.Success)
                            {
                                Log.Warning("Fault audio: " + job.Name + (result.Failure is null ? "" : " (" + result.Failure + ")"));
                            }

                            onFinished(new Outcome(job.Name, result.Success, result.Failure));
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
    private async Task<DownloadResult> FetchAsync(string folder, Job job, Action<long>? progress, Action bodyDone, CancellationToken cancellation)
    {
        var entry = job.Entry;
        var hasTiming = entry is not null && entry.Timings.ContainsKey(folder);
        if (!job.ClipStored)
        {
            var clip = entry is not null && entry.Expected.TryGetValue(folder, out var e) ? e : ((long, string?)?)null;
            var stored = await DownloadAsync(folder, job.Name, job.ClipPath, clip, progress, cancellation, hasTiming ? null : bodyDone).ConfigureAwait(false);
            if (!stored.Success)
            {
                return stored;
            }
        }

        if (!hasTiming)
        {
            return DownloadResult.Stored(0);
        }

        var timingName = Narration.TimingName(job.Name);
        return await DownloadAsync(folder, timingName, job.TimingPath, entry!.Timings[folder], null, cancellation, bodyDone).ConfigureAwait(false);
    }
}
