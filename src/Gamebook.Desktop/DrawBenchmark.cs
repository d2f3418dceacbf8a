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

    public static int Run(DesktopOptions options)
    {
        if (!WindowHost.OpenWindow(options.WindowWidth, options.WindowHeight))
        {
            return 1;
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

    private static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
}
