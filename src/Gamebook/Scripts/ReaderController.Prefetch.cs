using Gamebook.Scripts.Classes;

namespace Gamebook.Scripts;

/// <summary>The reader's side of fetching ahead: the narration of where the shown passage's decisions lead.</summary>
public sealed partial class ReaderController
{
    private NarrationPrefetch? prefetch;

    /// <summary>The reader's fetching ahead (tests and benchmarks wait on its run).</summary>
    internal NarrationPrefetch Prefetch => prefetch ??= new NarrationPrefetch(new NarrationPrefetch.Limits
    {
        BytesPerSecond = Services.Game.Settings.PrefetchKilobytesPerSecond * 1024L,
    });

    /// <summary>
    /// Starts fetching the narration of the passages the shown passage's decisions lead to, when
    /// the settings allow it and a network is there; otherwise stops what is being fetched.
    /// </summary>
    private void PrefetchAhead(Passage passage)
    {
        var settings = Services.Game.Settings;
        var pipeline = Pipeline;
        if (!settings.PrefetchNarration || settings.MeteredConnection || !pipeline.IsNetworkReachable)
        {
            prefetch?.Cancel();
            return;
        }

        // Only where a decision on screen leads: a link the story's variables hide is not fetched ahead.
        var offered = passage.sections.SelectMany(section => storyRules ? StoryRules.Offered(section.links, GameManager.playerVars, out _) : section.links);
        var keys = offered.Select(link => link.nextPassage)
            .Where(target => target is not null && gamebook.ContainsKey(target) && target != GameManager.currentPassage)
            .Select(target => NarrationKey(target!));
        Prefetch.Start(pipeline, pipeline.AheadOf(keys));
        gameObject.Scene?.Track(Prefetch.Current);
    }

    /// <summary>Stops fetching ahead: the reader moves on or closes.</summary>
    private void StopPrefetch() => prefetch?.Cancel();
}
