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
    private string root = "";
    private HeadlessHost host = null!;
    private GameSceneParts parts = null!;
    private Animator drawer = null!;
    private string here = "";
    private string there = "";

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "gamebook-bench-" + Guid.NewGuid().ToString("N"));
        var repository = FindRepository();
        var content = Path.Combine(repository, "src", "Gamebook", "Content");
        AppPaths.PersistentDataPath = Path.Combine(root, "data");
        Resources.Store = new ResourceStore(content);
        NarrationStore.BucketUrl = Path.Combine(repository, "bucket");

        // Every passage's narration is stored, as after download-all: the longest clips stand in
        // for the narration of the two passages the move goes between.
        var stored = Directory.CreateDirectory(Path.Combine(root, "data", "Audios", "EN")).FullName;
        foreach (var file in Directory.GetFiles(Path.Combine(repository, "bucket", "ENG")))
        {
            File.Copy(file, Path.Combine(stored, Path.GetFileName(file)));
        }

        host = new HeadlessHost();
        parts = GameScene.Build(host.Scene);
        host.Step();
        parts.Menu.SelectUser(0, isNewGame: false);
        Until(() => parts.Reader.gameObject.ActiveSelf);
        host.StepSeconds(1);

        var book = JsonValue.Parse(File.ReadAllText(Path.Combine(content, "Text", "EN", "VOR.json")))["passages"];
        here = book[0]["name"].AsString()!;
        there = book[0]["sections"][book[0]["sections"].Count - 1]["links"][0]["nextPassage"].AsString()!;
        drawer = parts.Reader.gobLinksContainer.GetComponent<Animator>()!;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(root, recursive: true);

    /// <summary>Which catalogue files are not stored (read and parsed anew each time, as the menu does).</summary>
    [Benchmark]
    public int CatalogueCheck() => parts.Menu.CheckAllAudiosDownloaded().Count;

    /// <summary>A tap on a decision until the target passage is on screen with its narration loaded.</summary>
    [Benchmark]
    public void MoveWithStoredNarration()
    {
        var target = GameManager.currentPassage == here ? there : here;
        parts.Reader.LinkClick(target, false);
        Until(() => GameManager.currentPassage == target);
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

    private void Until(Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > 30)
            {
                throw new TimeoutException("The scene did not get there within 30 s.");
            }

            host.Step();
        }
    }

    private static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Gamebook.sln")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("Run the benchmarks from inside the repository.");
    }
}
