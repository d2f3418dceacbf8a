using System.Globalization;
using Gamebook.Desktop.Hosting;
using Gamebook.Engine.Content;
using Gamebook.Engine.Loop;
using Gamebook.Engine.Scene;

namespace Gamebook.Desktop;

/// <summary>
/// Times the window drawing a 3,000-word passage in a scroll view (the demo scene's layout),
/// scrolling a little every frame so each frame draws different lines, with no frame cap.
/// Frame times come from a stopwatch around the whole frame (input aside): step, draw and the
/// buffer swap. Prints one line of figures to standard output.
/// </summary>
internal static class DrawBenchmark
{
    public const int Words = 3000;
    private const int DefaultFrames = 600;
    private const int WarmUpFrames = 30;

    /// <summary>Passages of the made-up book whose journey map the map benchmark draws.</summary>
    public const int MapPassages = 500;

    public static int Run(DesktopOptions options)
    {
        if (!WindowHost.OpenWindow(options.WindowWidth, options.WindowHeight))
        {
            return 1;
        }

        if (options.Open is { Name: "map" })
        {
            return RunMap(options);
        }

        try
        {
            Resources.Store = new ResourceStore(options.ContentDir);
            var scene = new Scene(new StopwatchClock(), WindowHost.CurrentScaling().CanvasSize);
            var column = new GameObject("Column", scene.Root);
            column.Rect.Stretch();
            var (scroll, label) = DemoScene.BuildScrollView(column, DemoScene.LongPassage(Words), top: 60, bottom: 60);

            var frames = options.Frames ?? DefaultFrames;
            var (times, allocated) = WindowHost.TimeFrames(scene, WarmUpFrames + frames, (_, frame) => scroll.ScrollBy(frame % 240 < 120 ? 37 : -37));
            var measured = times[WarmUpFrames..];
            var bytesPerFrame = allocated[WarmUpFrames..].Average();
            Array.Sort(measured);
            var mean = measured.Average();
            var words = label.text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;
            var lines = label.Layout.Lines.Count;
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"draw {Raylib_cs.Raylib.GetScreenWidth()}x{Raylib_cs.Raylib.GetScreenHeight()}: {words} words, {lines} lines, {frames} frames; " +
                $"mean {mean:0.00} ms ({1000 / mean:0} fps), median {Percentile(measured, 0.5):0.00} ms, p95 {Percentile(measured, 0.95):0.00} ms, worst {measured[^1]:0.00} ms; {bytesPerFrame:0} bytes allocated per frame"));
            return 0;
        }
        finally
        {
            Raylib_cs.Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Times the journey map of a made-up book of <see cref="MapPassages"/> passages, every one
    /// visited, in the real game scene, panning a little every frame. The book is written into a
    /// copy of the content folder, and the map opened as `--open map` opens it.
    /// </summary>
    private static int RunMap(DesktopOptions options)
    {
        var content = Path.Combine(Path.GetTempPath(), "gamebook-map-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var file in Directory.GetFiles(options.ContentDir, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(content, Path.GetRelativePath(options.ContentDir, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }

            var book = Tools.GeneratedBook.Json(MapPassages);
            foreach (var language in Scripts.Classes.Languages.All)
            {
                File.WriteAllText(Path.Combine(content, "Text", language.TextFolder, "VOR.json"), book.ToJsonString());
            }

            Resources.Store = new ResourceStore(content);
            var scene = new Scene(new StopwatchClock(), WindowHost.CurrentScaling().CanvasSize);
            var parts = Scenes.GameScene.Build(scene);
            var opening = Scenes.ScreenOpening.Open(parts, "map", null);
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (!opening.IsReady && !opening.Failed && watch.Elapsed.TotalSeconds < 30)
            {
                scene.Step();
                Thread.Sleep(5);
            }

            Scripts.GameManager.visitedPassages = [.. Tools.GeneratedBook.Passages(MapPassages).Select(p => p.name!)];
            var layout = System.Diagnostics.Stopwatch.StartNew();
            parts.Map.Rebuild();
            var layoutMs = layout.Elapsed.TotalMilliseconds;

            var frames = options.Frames ?? DefaultFrames;
            var (times, allocated) = WindowHost.TimeFrames(scene, WarmUpFrames + frames, (_, frame) => parts.Map.PanBy(new System.Numerics.Vector2(frame % 240 < 120 ? 9 : -9, frame % 480 < 240 ? 5 : -5)));
            var measured = times[WarmUpFrames..];
            Array.Sort(measured);
            var mean = measured.Average();
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"map {Raylib_cs.Raylib.GetScreenWidth()}x{Raylib_cs.Raylib.GetScreenHeight()}: {parts.Map.Map!.Nodes.Count} passages, {parts.Map.Map.Edges.Count} decisions, laid out and built in {layoutMs:0.0} ms; {frames} frames panning: " +
                $"mean {mean:0.00} ms ({1000 / mean:0} fps), median {Percentile(measured, 0.5):0.00} ms, p95 {Percentile(measured, 0.95):0.00} ms, worst {measured[^1]:0.00} ms; {allocated[WarmUpFrames..].Average():0} bytes allocated per frame"));
            return 0;
        }
        finally
        {
            Raylib_cs.Raylib.CloseWindow();
            try
            {
                Directory.Delete(content, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
}
