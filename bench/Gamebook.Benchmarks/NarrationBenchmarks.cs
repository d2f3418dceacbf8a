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
/// a frame while the narration plays and a frame while the decisions drawer slides.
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
