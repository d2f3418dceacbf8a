using System.Diagnostics;
using System.Numerics;
using Gamebook.Desktop.Hosting;
using Gamebook.Engine.Content;
using Gamebook.Engine.Hosting;
using Gamebook.Engine.Platform;
using Gamebook.Engine.Scene;
using Gamebook.Engine.Services;
using Gamebook.Scenes;
using Gamebook.Scripts;

namespace Gamebook.Desktop.Tests;

/// <summary>
/// A new reader's first minutes in the real window, with clicks and key taps that do not hold
/// (xdotool sends press and release at once, as a quick touchpad tap does): New game, the
/// tutorial, the first passage, its decisions, a pick, back, the folded drawer, a digit. Every
/// click and key is sent once and must take effect. Where to click is read from the same scene
/// built on the headless host at the window's canvas size, moved along the same way.
/// </summary>
[Collection(RealKeys.Name)]
[Trait("Category", "Long")]
public sealed class ClickWindowTests : IDisposable
{
    private const int WindowWidth = 540;
    private const int WindowHeight = 960;

    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "gamebook-clicks-" + Guid.NewGuid().ToString("N"));
    private readonly string mirrorDir = Path.Combine(Path.GetTempPath(), "gamebook-clicks-mirror-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        foreach (var dir in (string[])[dataDir, mirrorDir])
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    [KeySenderFact]
    public void Clicks_and_key_taps_with_no_hold_each_take_effect()
    {
        var mirror = new Mirror(mirrorDir, Path.Combine(Path.GetDirectoryName(DesktopProgram.ProgramPath)!, "Content"));
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in new[] { DesktopProgram.ProgramPath, "--data-dir", dataDir, "--window", $"{WindowWidth}x{WindowHeight}" })
        {
            start.ArgumentList.Add(arg);
        }

        using var program = Process.Start(start)!;
        _ = program.StandardOutput.ReadToEndAsync();
        _ = program.StandardError.ReadToEndAsync();
        try
        {
            var window = KeyboardWindowTests.WaitForWindow(program.Id);
            Assert.NotNull(window);
            Assert.True(KeyboardWindowTests.WaitFor(() => Log().Contains("ForceDeleteAudios"), 120), "the menu did not start");
            Thread.Sleep(1500);
            Assert.DoesNotContain("Input is read once a frame", Log());

            // New game: the tutorial's first page.
            Click(window!, mirror.Centre(mirror.Parts.Menu.newGameBtn.gameObject));
            Assert.True(KeyboardWindowTests.WaitFor(() => Lines("Tutorial page ").Count >= 1, 120), "New game did not open the tutorial:\n" + Log());
            mirror.Parts.Menu.SelectUser(0, isNewGame: true);
            Assert.True(mirror.WaitFor(() => mirror.Parts.Tutorial.gameObject.ActiveSelf));

            // Each Next turns one page; the last opens the first passage.
            var pages = mirror.Parts.Tutorial.PageCount;
            var next = mirror.Parts.Tutorial.gameObject.FindDescendant("Next")!;
            for (var page = 1; page <= pages; page++)
            {
                Thread.Sleep(700);
                Click(window!, mirror.Centre(next));
                var turned = page < pages ? KeyboardWindowTests.WaitFor(() => Lines("Tutorial page ").Count >= page + 1, 60) : KeyboardWindowTests.WaitFor(() => Lines("Passage: ").Count >= 1, 120);
                Assert.True(turned, $"Next on page {page} of {pages} was lost:\n" + Log());
            }

            for (var page = 1; page <= pages; page++)
            {
                mirror.Parts.Tutorial.NextSection();
            }

            Assert.True(mirror.WaitFor(() => mirror.Parts.Reader.gameObject.ActiveSelf && !mirror.Parts.Reader.loadingContainer.ActiveSelf));
            var reader = mirror.Parts.Reader;
            var first = Lines("Passage: ")[0];
            Assert.Equal(GameManager.currentPassage, first);

            // Wait for the decisions: seek to the narration's end with Right, then let it run out.
            var length = reader.mainAudioReader.clip?.Length ?? 0;
            Thread.Sleep(1500);
            for (var seek = 0; seek < (int)(length / ReaderKeys.SeekSeconds); seek++)
            {
                Key(window!, "Right");
                Thread.Sleep(150);
            }

            Thread.Sleep(TimeSpan.FromSeconds(ReaderKeys.SeekSeconds + 3));
            reader.asController.PlayLinks();
            mirror.Settle();

            // Pick the first decision.
            var decision = reader.gobLinksContent.GetChild(0);
            Click(window!, mirror.Centre(decision));
            Assert.True(KeyboardWindowTests.WaitFor(() => Lines("Passage: ").Count >= 2, 60), "the click on the first decision was lost:\n" + Log());
            var second = Lines("Passage: ")[1];
            Assert.NotEqual(first, second);
            decision.GetComponent<Engine.UI.Button>()!.onClick.Invoke();
            Assert.True(mirror.WaitFor(() => GameManager.currentPassage == second && !reader.loadingContainer.ActiveSelf));
            mirror.Settle();

            // Back.
            Thread.Sleep(1000);
            Click(window!, mirror.Centre(reader.btnBackPassage.gameObject));
            Assert.True(KeyboardWindowTests.WaitFor(() => Lines("Passage: ").Count >= 3, 60), "the click on back was lost:\n" + Log());
            Assert.Equal(first, Lines("Passage: ")[2]);
            reader.btnBackPassage.onClick.Invoke();
            Assert.True(mirror.WaitFor(() => GameManager.currentPassage == first && !reader.loadingContainer.ActiveSelf));
            mirror.Settle();

            // Visited: the drawer is folded, and the strip under the player bar, where its buttons rest, takes no click.
            Thread.Sleep(1500);
            var bar = reader.asController.gameObject.Rect.WorldRect();
            var canvas = mirror.Canvas;
            for (var x = 0.15f; x < 1; x += 0.175f)
            {
                Click(window!, new Vector2(canvas.X * x, (bar.Bottom + canvas.Y) / 2));
                Thread.Sleep(200);
            }

            Thread.Sleep(2000);
            Assert.Equal(3, Lines("Passage: ").Count);

            // A digit opens the folded drawer, the next one picks.
            Key(window!, "1");
            Thread.Sleep(1200);
            Assert.Equal(3, Lines("Passage: ").Count);
            Key(window!, "1");
            Assert.True(KeyboardWindowTests.WaitFor(() => Lines("Passage: ").Count >= 4, 60), "the digit did not pick:\n" + Log());
            Assert.Equal(second, Lines("Passage: ")[3]);
        }
        finally
        {
            if (!program.HasExited)
            {
                program.Kill(entireProcessTree: true);
            }
        }
    }

    private static void Click(string window, Vector2 canvasPoint)
    {
        var scaling = CanvasScaling.For(WindowWidth, WindowHeight);
        var point = canvasPoint * scaling.Scale;
        KeyboardWindowTests.Tool("xdotool", "mousemove", "--window", window, ((int)point.X).ToString(System.Globalization.CultureInfo.InvariantCulture),
            ((int)point.Y).ToString(System.Globalization.CultureInfo.InvariantCulture), "click", "1");
    }

    private static void Key(string window, string key)
    {
        KeyboardWindowTests.Tool("xdotool", "windowfocus", "--sync", window);
        KeyboardWindowTests.Tool("xdotool", "key", "--window", window, key);
    }

    private string Log()
    {
        var log = Path.Combine(dataDir, "gamebook.log");
        if (!File.Exists(log))
        {
            return "";
        }

        using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>What follows a marker on each log line that has it, in order.</summary>
    private List<string> Lines(string marker) =>
        [.. Log().Split('\n').Where(l => l.Contains(marker, StringComparison.Ordinal)).Select(l => l[(l.IndexOf(marker, StringComparison.Ordinal) + marker.Length)..].Trim())];

    /// <summary>The game on the headless host at the window's canvas size, over the same content: it tells where things are.</summary>
    private sealed class Mirror
    {
        public Mirror(string dataDir, string content)
        {
            Directory.CreateDirectory(dataDir);
            var services = new ServiceSet { DataPath = Path.GetFullPath(dataDir), Content = new ResourceStore(content) };
            services.Narration = new NarrationService(RepositoryBucket());
            services.MakeCurrent();
            Canvas = CanvasScaling.For(WindowWidth, WindowHeight).CanvasSize;
            Host = new HeadlessHost(Canvas, services);
            Parts = GameScene.Build(Host.Scene);
            Host.Step();
        }

        public Vector2 Canvas { get; }

        public HeadlessHost Host { get; }

        public GameSceneParts Parts { get; }

        public Vector2 Centre(GameObject obj) => obj.Rect.WorldRect().Center;

        public void Settle() => Host.StepSeconds(1);

        public bool WaitFor(Func<bool> condition)
        {
            var watch = Stopwatch.StartNew();
            while (!condition())
            {
                if (watch.Elapsed.TotalSeconds > 120)
                {
                    return false;
                }

                Host.Step();
                Thread.Sleep(2);
            }

            return true;
        }

        private static string RepositoryBucket()
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (Directory.Exists(Path.Combine(dir.FullName, "bucket", "ENG")))
                {
                    return Path.Combine(dir.FullName, "bucket");
                }
            }

            throw new DirectoryNotFoundException("The repository's bucket/ folder was not found.");
        }
    }
}
