using System.Collections;
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Loop;
using Gamebook.Engine.Scene;

namespace Gamebook.Scripts;

/// <summary>
/// The download routine both the main menu and the reader run: it starts the downloads of a
/// list one after another into the current language's narration folder, pausing 0.1 s before a
/// start unless a download finished since the previous one, and reports each file when it
/// finishes (well or not) on the frame loop. It ends once the last download has started. A
/// file is its clip and, when the catalogue lists one, its timing file: both are fetched and
/// checked, and the file counts as stored only when both are.
/// </summary>
internal static class NarrationDownloads
{
    /// <summary>What one file's download came to.</summary>
    internal readonly record struct Outcome(string Name, bool Stored, string? Failure);

    private sealed class Run
    {
        public bool downloadNext = true;
    }

    /// <param name="owner">The component the routine runs on; completions are posted to its scene.</param>
    /// <param name="cancellation">Cancels the downloads in flight; once cancelled, nothing more is reported.</param>
    /// <param name="onFinished">Called on the frame loop once per file, in order of completion.</param>
    /// <param name="onProgress">Called on the frame loop with the file being fetched and the bytes received so far.</param>
    public static IEnumerator Routine(Component owner, IReadOnlyList<string> audioNames, CancellationToken cancellation, Action<Outcome> onFinished,
        Action<string, long>? onProgress = null)
    {
        Directory.CreateDirectory(Narration.LocalFolder);
        var folder = Narration.BucketFolder;
        var expectations = NarrationCatalogue.Load(MainMenuController.CataloguePath)
            .GroupBy(e => e.Id)
            .ToDictionary(g => g.Key, g => g.First());
        var scene = owner.gameObject.Scene!;
        var run = new Run();

        foreach (var name in audioNames)
        {
            if (!run.downloadNext)
            {
                yield return new WaitForSeconds(0.1f);
            }

            run.downloadNext = false;
            Task<NarrationStore.Result> download;
            try
            {
                if (!Narration.IsPlainFileName(name))
                {
                    throw new ArgumentException($"'{name}' is not a narration file name");
                }

                expectations.TryGetValue(name, out var entry);
                Action<long>? progress = onProgress is null ? null : bytes => scene.Post(() =>
                {
                    if (!cancellation.IsCancellationRequested)
                    {
                        onProgress(name, bytes);
                    }
                });
                download = FetchAsync(folder, name, entry, progress, cancellation);
            }
            catch (Exception e)
            {
                Log.Warning("Not download audio: " + name + " exception: " + e.Message);
                onFinished(new Outcome(name, false, e.Message));
                run.downloadNext = true;
                continue;
            }

            download.ContinueWith(
                task => scene.Post(() =>
                {
                    if (cancellation.IsCancellationRequested)
                    {
                        return;
                    }

                    var result = task.IsCompletedSuccessfully ? task.Result : new NarrationStore.Result(false, task.Exception?.GetBaseException().Message ?? "cancelled");
                    if (!result.Stored)
                    {
                        Log.Warning("Fault audio: " + name + (result.Failure is null ? "" : " (" + result.Failure + ")"));
                    }

                    onFinished(new Outcome(name, result.Stored, result.Failure));
                    run.downloadNext = true;
                }),
                CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously,
                TaskScheduler.Default);
        }
    }

    /// <summary>
    /// Fetches a clip (unless a copy of the catalogue's size is already stored) and then its
    /// timing file when the catalogue lists one, each checked against the catalogue.
    /// </summary>
    private static async Task<NarrationStore.Result> FetchAsync(string folder, string name, NarrationCatalogue.Entry? entry, Action<long>? progress,
        CancellationToken cancellation)
    {
        if (entry is null || !NarrationCatalogue.IsClipStored(entry))
        {
            var clip = entry is not null && entry.Expected.TryGetValue(folder, out var e) ? e : ((long, string?)?)null;
            var stored = await NarrationStore.DownloadAsync(folder, name, Narration.StoredPath(name), clip, progress, cancellation).ConfigureAwait(false);
            if (!stored.Stored)
            {
                return stored;
            }
        }

        if (entry is null || !entry.Timings.TryGetValue(folder, out var timing))
        {
            return new NarrationStore.Result(true, null);
        }

        var timingName = Narration.TimingName(name);
        return await NarrationStore.DownloadAsync(folder, timingName, Narration.StoredPath(timingName), timing, null, cancellation).ConfigureAwait(false);
    }
}
