using Gamebook.Scripts.Classes;

namespace Gamebook.Scripts;

/// <summary>The reader's side of fetching ahead: the narration of where the shown passage's decisions lead.</summary>
public sealed partial class ReaderController
{
    private NarrationPrefetch? prefetch;

    /// <summary>The reader's fetching ahead (tests and benchmarks wait on its run).</summary>
    internal NarrationPrefetch Prefetch => prefetch ??= new NarrationPrefetch(new NarrationPrefetch.Limits
    {
        BytesPerSecond = DesktopSettings.Current.PrefetchKilobytesPerSecond * 1024L,
    });

    /// <summary>
    /// Starts fetching the narration of the passages the shown passage's decisions lead to, when
    /// the settings allow it and a network is there; otherwise stops what is being fetched.
    /// </summary>
    private void PrefetchAhead(Passage passage)
    {
        var settings = DesktopSettings.Current;
        if (!settings.PrefetchNarration || settings.MeteredConnection || NarrationStore.Offline || !NarrationStore.IsNetworkReachable)
        {
            prefetch?.Cancel();
            return;
        }

        var folder = Narration.BucketFolder;
        var catalogue = NarrationCatalogue.Get(MainMenuController.CataloguePath);
        var files = new List<NarrationPrefetch.Wanted>();
        // Only where a decision on screen leads: a link the story's variables hide is not fetched ahead.
        var offered = passage.sections.SelectMany(section => storyRules ? StoryRules.Offered(section.links, GameManager.playerVars, out _) : section.links);
        foreach (var target in offered.Select(link => link.nextPassage))
        {
            if (target is null || !gamebook.ContainsKey(target) || target == GameManager.currentPassage)
            {
                continue;
            }

            var key = NarrationKey(target);
            if (key.Length is 0 or > 16 || !key.All(char.IsAsciiLetterOrDigit))
            {
                continue;
            }

            foreach (var entry in NarrationDisk.Wanted(catalogue, key))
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

        Prefetch.Start(files);
        gameObject.Scene?.Track(Prefetch.Current);
    }

    /// <summary>Stops fetching ahead: the reader moves on or closes.</summary>
    private void StopPrefetch() => prefetch?.Cancel();
}
