using System.Diagnostics;
using Gamebook.Engine.Content;
using Gamebook.Engine.Hosting;
using Gamebook.Engine.Platform;
using Gamebook.Engine.Services;
using Gamebook.Scenes;
using Gamebook.Scripts;

// Tap to the next passage on a slow line, with and without fetching ahead: the real scene and
// book on the headless host, its narration from the repository's bucket served on 127.0.0.1 with
// 300 ms of latency and 200 KB/s a connection. The reader reads the first passage for 20 s of
// wall-clock time, then takes its first decision; the figure is the wall time from the tap to the
// next passage on screen with its narration playing.
//
//   dotnet run -c Release --project bench/PrefetchBench [-- --runs N --read SECONDS]
var runs = 3;
var readFor = 20.0;
for (var i = 0; i < args.Length - 1; i++)
{
    switch (args[i])
    {
        case "--runs": runs = int.Parse(args[++i]); break;
        case "--read": readFor = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
    }
}

var root = FindRoot();
await using var server = new SlowServer(Path.Combine(root, "bucket"), TimeSpan.FromMilliseconds(300), 200 * 1024);
Console.WriteLine($"server {server.BaseUrl}: 300 ms latency, 200 KB/s a connection; reading {readFor} s before the tap");
foreach (var prefetch in new[] { true, false })
{
    var figures = new List<double>();
    for (var run = 0; run < runs; run++)
    {
        figures.Add(TapToNextPassage(prefetch));
    }

    figures.Sort();
    Console.WriteLine($"fetch ahead {(prefetch ? "on " : "off")}: tap → next passage playing, median {figures[figures.Count / 2]:0.0} ms (min {figures[0]:0.0}, max {figures[^1]:0.0}) over {runs} runs");
}

double TapToNextPassage(bool prefetch)
{
    var data = Path.Combine(Path.GetTempPath(), "gamebook-prefetch-bench-" + Guid.NewGuid().ToString("N"));
    Directory.CreateDirectory(data);
    try
    {
        AppPaths.PersistentDataPath = data;
        Resources.Store = new ResourceStore(Path.Combine(AppContext.BaseDirectory, "Content"));
        ServiceSet.Current.Narration = new NarrationService(server.BaseUrl);
        DesktopSettings.Current = new DesktopSettings { PrefetchNarration = prefetch };
        GameManager.currentPassage = "-1";
        GameManager.visitedPassages = [];
        var host = new HeadlessHost(new System.Numerics.Vector2(1080, 1920));
        var parts = GameScene.Build(host.Scene);
        host.Step();
        parts.Menu.SelectUser(0, isNewGame: false);
        var reader = parts.Reader;
        Until(host, () => reader.gameObject.ActiveSelf && reader.mainAudioReader.isPlaying, 120);
        var from = GameManager.currentPassage;
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < readFor)
        {
            RealFrame(host);
        }

        // The first decision's button, tapped as the player would.
        var button = reader.gobLinksContent.GetComponentsInChildren<Gamebook.Engine.UI.Button>().First();
        watch.Restart();
        button.onClick.Invoke();
        Until(host, () => GameManager.currentPassage != from && reader.mainAudioReader.isPlaying, 120);
        return watch.Elapsed.TotalMilliseconds;
    }
    finally
    {
        Directory.Delete(data, recursive: true);
    }
}

static void Until(HeadlessHost host, Func<bool> done, double seconds)
{
    var watch = Stopwatch.StartNew();
    while (!done())
    {
        if (watch.Elapsed.TotalSeconds > seconds)
        {
            throw new TimeoutException("the reader did not get there in time");
        }

        RealFrame(host);
    }
}

// One frame of the clock, at about the pace a window draws them.
static void RealFrame(HeadlessHost host)
{
    host.Step();
    Thread.Sleep(2);
}

static string FindRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Gamebook.sln")))
        {
            return dir.FullName;
        }
    }

    throw new DirectoryNotFoundException("No Gamebook.sln above the benchmark.");
}
