using System.Numerics;
using Gamebook.Engine.Content;
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Hosting;
using Gamebook.Engine.Services;
using Gamebook.Scenes;
using Gamebook.Scripts;

namespace Gamebook.Tests.Support;

/// <summary>
/// The real game scene on the headless host, over a content folder and a fresh data directory
/// of its own, with services of its own: a fresh game state, settings, log and data folder, as
/// a new run of the program has. Building a harness makes its services the current ones for the
/// rest of the test (the test's own calls into the game read them), and its host steps and taps
/// its scene with them, so two harnesses in one test each keep their own.
/// </summary>
public sealed class GameHarness : IDisposable
{
    private GameHarness(string contentRoot, Vector2 canvas, string? dataDir)
    {
        ownsDataDir = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "gamebook-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Services = new ServiceSet { DataPath = Path.GetFullPath(DataDir) };
        Services.Content = new ResourceStore(contentRoot);

        // Fetching ahead runs beside whatever a test does; the tests of it turn it on.
        Services.Game.Settings = new DesktopSettings { PrefetchNarration = false };
        Services.MakeCurrent();
        UseBucket(RepositoryBucket);
        Log = new LogCapture(Services);
        Host = new HeadlessHost(canvas, Services);
    }

    private readonly bool ownsDataDir;

    /// <summary>The sample narration bucket of the repository, found by walking up from the tests.</summary>
    public static string RepositoryBucket
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (Directory.Exists(Path.Combine(dir.FullName, "bucket", "ENG")))
                {
                    return Path.Combine(dir.FullName, "bucket");
                }
            }

            throw new DirectoryNotFoundException("The repository's bucket/ folder was not found above " + AppContext.BaseDirectory);
        }
    }

    public HeadlessHost Host { get; }

    /// <summary>The services the harness's scene runs on.</summary>
    public ServiceSet Services { get; }

    /// <summary>
    /// Has the current services' narration come from this bucket from now on, fetching this many
    /// files at once, through one storage client for every test (and so one pool of connections).
    /// </summary>
    public static void UseBucket(string bucketUrl, int downloadsInFlight = NarrationService.DefaultDownloadsInFlight) =>
        ServiceSet.Current.Narration = new NarrationService(bucketUrl, StorageClient, downloadsInFlight: downloadsInFlight);

    private static readonly Engine.Cloud.StorageClient StorageClient = new();

    public LogCapture Log { get; }

    public string DataDir { get; }

    public ReaderController Reader => Parts.Reader;

    public MainMenuController Menu => Parts.Menu;

    public GameSceneParts Parts { get; private set; } = null!;

    /// <summary>
    /// Builds the game over a content folder and opens the reader through the main menu, as a
    /// player pressing Continue on slot 0 would (a data directory without a game starts the book).
    /// </summary>
    /// <param name="dataDir">A data directory to reuse (a second run of the program); null for a fresh one, deleted afterwards.</param>
    public static GameHarness Start(string contentRoot, Vector2? canvas = null, Action? beforeBuild = null, string? dataDir = null)
    {
        var harness = new GameHarness(contentRoot, canvas ?? new Vector2(1080, 1920), dataDir);
        beforeBuild?.Invoke();
        harness.Parts = GameScene.Build(harness.Host.Scene);
        harness.Host.Step();
        harness.Menu.SelectUser(0, isNewGame: false);
        harness.Host.StepUntil(() => !harness.Menu.gameObject.ActiveSelf, maxSeconds: 5);
        return harness;
    }

    /// <summary>Builds the game and stops at the main menu.</summary>
    public static GameHarness AtMenu(string contentRoot, string? dataDir = null, Vector2? canvas = null, Action? beforeBuild = null)
    {
        var harness = new GameHarness(contentRoot, canvas ?? new Vector2(1080, 1920), dataDir);
        beforeBuild?.Invoke();
        harness.Parts = GameScene.Build(harness.Host.Scene);
        harness.Host.Step();
        return harness;
    }

    /// <summary>
    /// Runs frames, pausing a moment between them, until the condition holds: for work done off
    /// the frame thread (downloads, decoding), which takes real time rather than clock time. The
    /// limit only guards against a hang: a busy machine can take many times the usual time.
    /// </summary>
    public bool WaitFor(Func<bool> condition, double wallSeconds = 120)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > wallSeconds)
            {
                return false;
            }

            Host.Step();
            Thread.Sleep(2);
        }

        return true;
    }

    /// <summary>Runs frames until delayed calls, the re-measuring pass and the drawer's slide have settled.</summary>
    public void Settle() => Host.StepSeconds(0.7);

    public void Dispose()
    {
        // The test ends as a killed program would, but the reading place's writes already under
        // way off the frame thread finish first: a test that deletes its data folder next would
        // otherwise race a file being written into it.
        Parts?.Reader.placeKeeper?.WaitForWrites();
        Log.Dispose();
        if (!ownsDataDir)
        {
            return;
        }

        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
