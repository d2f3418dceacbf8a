using BenchmarkDotNet.Attributes;
using Gamebook.Engine.Animation;
using Gamebook.Engine.Content;
using Gamebook.Engine.Hosting;
using Gamebook.Engine.Platform;
using Gamebook.Scenes;
using Gamebook.Scripts;

namespace Gamebook.Benchmarks;

/// <summary>
/// The real scene headless over the shipped content: the catalogue check the menu makes each
/// time it opens, a move between two passages whose narration (two long clips each) is stored,
/// a frame while the narration plays, a frame of each new second of a first reading, and a frame
/// while the decisions drawer slides.
/// </summary>
[MemoryDiagnoser]
public class NarrationBenchmarks
{
    private ShippedScene scene = null!;
    private HeadlessHost host = null!;
    private GameSceneParts parts = null!;
    private Animator drawer = null!;
    private string here = "";
    private string there = "";

    [GlobalSetup]
    public void Setup()
    {
        // Every passage's narration is stored, as after download-all: the longest clips stand in
        // for the narration of the two passages the move goes between.
        scene = new ShippedScene();
        (host, parts) = (scene.Host, scene.Parts);
        var book = JsonValue.Parse(File.ReadAllText(Path.Combine(scene.Content, "Text", "EN", "VOR.json")))["passages"];
        here = book[0]["name"].AsString()!;
        there = book[0]["sections"][book[0]["sections"].Count - 1]["links"][0]["nextPassage"].AsString()!;
        drawer = parts.Reader.gobLinksContainer.GetComponent<Animator>()!;
    }

    /// <summary>
    /// The first passage read for the first time, its clock and its decisions countdown running,
    /// with the decisions' reveal at the clip's end called off (so the countdown stays) and the
    /// reading place's writes left out (<see cref="FrameWhileNarrating"/> counts them).
    /// </summary>
    [GlobalSetup(Target = nameof(FrameOfANewSecond))]
    public void SetupNewSeconds()
    {
        Setup();
        var reader = parts.Reader;
        if (reader.gobLinksContainer.ActiveSelf)
        {
            throw new InvalidOperationException("The first passage shows its decisions already: the countdown would not run.");
        }

        reader.asController.CancelInvoke(nameof(AudioSourceController.PlayLinks));
        reader.placeKeeper!.enabled = false;
    }

    [GlobalCleanup]
    public void Cleanup() => scene.Dispose();

    /// <summary>Which catalogue files are not stored (read and parsed anew each time, as the menu does).</summary>
    [Benchmark]
    public int CatalogueCheck() => parts.Menu.CheckAllAudiosDownloaded().Count;

    /// <summary>A tap on a decision until the target passage is on screen with its narration loaded.</summary>
    [Benchmark]
    public void MoveWithStoredNarration()
    {
        var target = GameManager.currentPassage == here ? there : here;
        parts.Reader.LinkClick(target, false);
        scene.Until(() => GameManager.currentPassage == target);
    }

    /// <summary>A frame of the reader while its narration plays (started again when it ends).</summary>
    [Benchmark]
    public void FrameWhileNarrating()
    {
        var narration = parts.Reader.mainAudioReader;
        if (!narration.isPlaying)
        {
            narration.Play();
        }

        host.Step();
    }

    /// <summary>
    /// A frame one second of narration long: every frame shows a second the clock and the
    /// countdown have not shown in this pass through the clip, from its first second on (the
    /// clip starts again a second before its end).
    /// </summary>
    [Benchmark]
    public void FrameOfANewSecond()
    {
        var narration = parts.Reader.mainAudioReader;
        if (!narration.isPlaying || narration.time > narration.clip!.Length - 1.5f)
        {
            narration.time = 0;
            narration.Play();
        }

        host.Step(1, 1f);
    }

    /// <summary>A frame of the reader while the decisions drawer slides (the slide restarts when it ends).</summary>
    [Benchmark]
    public void FrameWhileAnimating()
    {
        if (!drawer.IsMoving)
        {
            parts.Reader.gobLinksContainer.SetActive(true);
            parts.Reader.ShowHideLinksContainer(!drawer.GetBool("isShow"));
        }

        host.Step();
    }
}
