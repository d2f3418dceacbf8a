using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Gamebook.Desktop.Audio;
using Gamebook.Desktop.Rendering;
using Gamebook.Engine.Content;
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Loop;
using Gamebook.Engine.Scene;
using Gamebook.Engine.Services;
using Raylib_cs;

namespace Gamebook.Desktop.Hosting;

/// <summary>
/// The window: the same frame loop as the headless host, on a real clock, with real input and
/// drawing. Each frame it fits the design canvas to the window, feeds the input to the scene,
/// steps the scene, and draws it. With a screenshot path it draws a fixed number of frames on a
/// clock that moves 1/60 s per frame (so the picture does not depend on how fast the machine
/// draws), saves the last one and ends.
/// </summary>
internal sealed class WindowHost
{
    public const int MinWidth = 360;
    public const int MinHeight = 600;
    public const int DefaultScreenshotFrames = 60;

    /// <summary>How often the window reads input, steps the scene and, when something changed, draws.</summary>
    public const int InteractiveFrameRate = 60;

    /// <summary>How often it does so once nothing has changed for <see cref="RestAfter"/> and no sound plays.</summary>
    public const int RestingFrameRate = 30;

    private const float FrameStep = 1f / 60;

    private static readonly TimeSpan RestAfter = TimeSpan.FromSeconds(1);

    /// <summary>The longest a screenshot waits for the screen it opens (work off the frame thread takes real time).</summary>
    private static readonly TimeSpan OpenTimeLimit = TimeSpan.FromSeconds(60);

    private readonly DesktopOptions options;
    private readonly ServiceSet services;
    private readonly Action<Scene> build;
    private Func<bool>? ready;
    private Func<bool>? failed;

    /// <param name="services">What the scene runs on, set up from the command line and the settings file.</param>
    public WindowHost(DesktopOptions options, ServiceSet services, Action<Scene> build)
    {
        this.options = options;
        this.services = services;
        this.build = build;
    }

    /// <summary>Frames drawn so far by the interactive loop (frames that would repeat the last one are not drawn).</summary>
    internal static long FramesDrawn { get; private set; }

    /// <summary>
    /// Window pixels per screen unit forced by the settings (1 when not forced): a display that
    /// reports no high-DPI scaling then gets a window of that many pixels per unit, laid out in
    /// the same screen units, with its text rasterised at the higher resolution.
    /// </summary>
    internal static float ForcedPixelRatio { get; set; } = 1;

    /// <summary>Makes a screenshot wait until the scene says it is ready (or has failed) before its frames are drawn.</summary>
    public void WaitFor(Func<bool> isReady, Func<bool> hasFailed) => (ready, failed) = (isReady, hasFailed);

    /// <summary>Opens the window and runs until it is closed; returns the process exit code.</summary>
    public int Run()
    {
        // The scene's services are the current ones for all the window does, and for the work it starts.
        using var scope = services.Enter();
        var interactive = options.ScreenshotPath is null;
        ForcedPixelRatio = options.PixelRatio;
        var remembered = interactive && !options.WindowGiven ? Scripts.DesktopSettings.Current.Window : null;
        var width = Math.Max(MinWidth, remembered?.Width ?? options.WindowWidth);
        var height = Math.Max(MinHeight, remembered?.Height ?? options.WindowHeight);
        var (windowWidth, windowHeight) = remembered is null ? (options.WindowWidth, options.WindowHeight) : (width, height);

        // The scene needs no window: it is built (the content read, the fonts' metrics loaded,
        // the first screen laid out) on another thread while the window opens, and taken over
        // once both are done. Its canvas is the window's expected one until the first frame
        // measures the real one.
        services.Content = new ResourceStore(options.ContentDir);
        var manual = options.ScreenshotPath is null ? null : new ManualClock();
        IClock clock = manual is null ? new StopwatchClock() : manual;
        var density = ForcedPixelRatio;
        var expected = CanvasScaling.For((int)MathF.Round(windowWidth * density), (int)MathF.Round(windowHeight * density), 1, density);
        var scene = new Scene(clock, expected.CanvasSize, services);
        var building = Task.Run(() => build(scene));
        if (!OpenWindow(windowWidth, windowHeight))
        {
            Finish(building);
            return 1;
        }

        FitToMonitor(remembered is null ? null : (remembered.X, remembered.Y), keepSize: options.WindowGiven);

        try
        {
            // Screenshots run on a stepped clock and play nothing.
            using var audio = options.ScreenshotPath is null ? AudioDevice.Open() : null;
            building.GetAwaiter().GetResult();
            scene.CanvasSize = CurrentScaling().CanvasSize;
            return options.ScreenshotPath is { } shot
                ? RunForScreenshot(scene, manual!, shot, options.Frames ?? DefaultScreenshotFrames, ready, failed)
                : RunInteractive(scene, audio);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Waits for the scene's building when no window opened for it; what it threw is logged, the window's failure is what ends the run.</summary>
    private static void Finish(Task building)
    {
        try
        {
            building.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Log.Error($"The scene could not be built: {e}");
        }
    }

    /// <summary>Opens the window, <paramref name="width"/> × <paramref name="height"/> screen units, with the program's settings; false (and a log line) when there is no display.</summary>
    internal static bool OpenWindow(int width, int height)
    {
        var density = ForcedPixelRatio;
        // Raylib's X11 window carries on after failing to reach the display until it crashes
        // the process; say so and stop first instead.
        if (DisplayCheck.Problem(Environment.GetEnvironmentVariable) is { } problem)
        {
            Log.Error($"The window could not be opened: {problem}.");
            return false;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: text and pictures are already smooth, and under a software renderer
        // 4x MSAA more than doubles the frame time; curved fills soften their own edges.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow((int)MathF.Round(width * density), (int)MathF.Round(height * density), "Gamebook");
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened: is a display available (DISPLAY set)?");
            return false;
        }

        Raylib.SetWindowMinSize((int)MathF.Round(MinWidth * density), (int)MathF.Round(MinHeight * density));

        // Escape belongs to the game (closing popups, leaving fields), not to the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        // No frame cap in the library: its wait ends in a busy loop. The interactive loop paces
        // itself with a sleep (see FramePacer).
        Raylib.SetTargetFPS(0);
        return true;
    }

    /// <summary>
    /// Sizes and places the new window for the monitor it opened on (see <see cref="WindowFit"/>):
    /// a size given on the command line is kept, a default or remembered one is made to fit, and
    /// a remembered place is brought back onto the monitor.
    /// </summary>
    private static void FitToMonitor((int X, int Y)? remembered, bool keepSize)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var corner = Raylib.GetMonitorPosition(monitor);
        var area = new WindowFit.Area((int)corner.X, (int)corner.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (area.Width <= 0 || area.Height <= 0)
        {
            return;
        }

        var (width, height) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var density = ForcedPixelRatio;
        var (fittedWidth, fittedHeight) = keepSize
            ? (width, height)
            : WindowFit.Size(width, height, area, (int)MathF.Round(MinWidth * density), (int)MathF.Round(MinHeight * density));
        if ((fittedWidth, fittedHeight) != (width, height))
        {
            Log.Info($"Window: {width}x{height} does not fit the {area.Width}x{area.Height} monitor; opened at {fittedWidth}x{fittedHeight}.");
            Raylib.SetWindowSize(fittedWidth, fittedHeight);
        }

        var (x, y) = WindowFit.Position(remembered, fittedWidth, fittedHeight, area);
        Raylib.SetWindowPosition(x, y);
    }

    /// <summary>The canvas mapping for the window as it is now; the pixel ratio is above 1 on a high-DPI display.</summary>
    internal static CanvasScaling CurrentScaling()
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        var ratio = width > 0 ? (float)Raylib.GetRenderWidth() / width : 1;
        return CanvasScaling.For(width, height, ratio, ForcedPixelRatio);
    }

    /// <summary>
    /// Starts drawing a frame to the window, in drawing units at the window's present pixel
    /// ratio. The window library fixes its drawing scale (and its mouse scale, see
    /// <see cref="ReadMouseInDrawingUnits"/>) once, from the sizes it sees as the window opens,
    /// and never again: when a window manager resizes the window at that moment (one larger
    /// than the screen, a maximised or tiled window) the ratio of the size asked for to the size
    /// given stays in both for the rest of the run, and every frame is drawn squashed into part
    /// of the window. The scale is set here from the window as it is.
    /// </summary>
    private static void BeginWindowFrame(CanvasScaling scaling)
    {
        Raylib.BeginDrawing();
        Rlgl.LoadIdentity();
        if (scaling.PixelRatio != 1)
        {
            Rlgl.Scalef(scaling.PixelRatio, scaling.PixelRatio, 1);
        }
    }

    /// <summary>Reads the pointer in drawing units at the window's present pixel ratio (the library's own mouse scale can be stale, as its drawing scale can: see <see cref="BeginWindowFrame"/>).</summary>
    private static void ReadMouseInDrawingUnits(CanvasScaling scaling) =>
        Raylib.SetMouseScale(1 / scaling.PixelRatio, 1 / scaling.PixelRatio);

    private static int RunInteractive(Scene scene, AudioDevice? audio)
    {
        using var renderer = new SceneRenderer();
        using var canvas = new FrameCanvas();
        using var recorder = InputRecorder.TryInstall();
        var input = new WindowInput(recorder);
        var fingerprint = new FrameFingerprint();
        var pacer = new FramePacer(InteractiveFrameRate);
        var resting = new FramePacer(RestingFrameRate);
        var sinceChange = Stopwatch.StartNew();
        var paused = false;
        var focused = (bool)Raylib.IsWindowFocused();
        var drawnBefore = FramesDrawn;
        var running = Stopwatch.StartNew();

        // A request to end (a session closing, a kill) closes the window as its close button does.
        var terminated = false;
        using var termination = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            terminated = true;
        });
        while (!Raylib.WindowShouldClose() && !input.QuitRequested && !Volatile.Read(ref terminated))
        {
            var scaling = CurrentScaling();
            ReadMouseInDrawingUnits(scaling);
            scene.CanvasSize = scaling.CanvasSize;
            var minimised = Raylib.IsWindowMinimized();
            if (minimised != paused)
            {
                paused = minimised;
                Log.Info(paused ? "Window minimised: the app is paused." : "Window restored: the app resumes.");
                scene.SetApplicationPaused(paused);
                fingerprint.Invalidate();
            }

            if ((bool)Raylib.IsWindowFocused() != focused)
            {
                // A window coming back to the front may have lost what it showed.
                focused = !focused;
                fingerprint.Invalidate();
            }

            if (!minimised)
            {
                input.Process(scene, scaling);
            }

            scene.Step();
            audio?.Update(scene);

            if (!minimised && DrawIfChanged(scene, scaling, renderer, canvas, fingerprint))
            {
                sinceChange.Restart();
            }
            else
            {
                Raylib.PollInputEvents();
            }

            // At rest, input is read half as often: the first event after a still spell waits up to 33 ms.
            if (sinceChange.Elapsed < RestAfter || audio is { IsPlaying: true })
            {
                pacer.Wait();
            }
            else
            {
                resting.Wait();
            }
        }

        // Quitting pauses the app one last time, so components keep what they keep on a pause.
        scene.SetApplicationPaused(true);
        RememberWindow();
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Window closed: {FramesDrawn - drawnBefore} frames drawn in {running.Elapsed.TotalSeconds:0.0} s."));
        return 0;
    }

    /// <summary>
    /// Draws the frame when it would look different from the last one, and says whether it did:
    /// otherwise the window keeps showing the last one. When only part of it changes, only that
    /// part is drawn again, into the picture kept of the window (where its pixels are screen
    /// units), which is then shown whole.
    /// </summary>
    internal static bool DrawIfChanged(Scene scene, CanvasScaling scaling, SceneRenderer renderer, FrameCanvas canvas, FrameFingerprint fingerprint)
    {
        var change = fingerprint.Compare(scene, scaling, out var region);
        if (change == FrameFingerprint.Change.None)
        {
            return false;
        }

        var kept = scaling.PixelRatio == 1;
        if (kept && canvas.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()))
        {
            change = FrameFingerprint.Change.Whole;
        }

        if (kept)
        {
            canvas.Begin();
            renderer.Draw(scene, scaling, change == FrameFingerprint.Change.Region ? region : null);
            canvas.End();
        }

        BeginWindowFrame(scaling);
        if (kept)
        {
            canvas.Present();
        }
        else
        {
            renderer.Draw(scene, scaling);
        }

        Raylib.EndDrawing();
        FramesDrawn++;
        return true;
    }

    /// <summary>Keeps the window's size and place for the next run (not while full screen, whose size is the screen's).</summary>
    private static void RememberWindow()
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowMinimized())
        {
            return;
        }

        var position = Raylib.GetWindowPosition();
        var settings = Scripts.DesktopSettings.Current;
        settings.Window = new Scripts.DesktopSettings.WindowPlacement((int)position.X, (int)position.Y,
            (int)MathF.Round(Raylib.GetScreenWidth() / ForcedPixelRatio), (int)MathF.Round(Raylib.GetScreenHeight() / ForcedPixelRatio));
        settings.Save();
    }

    private static int RunForScreenshot(Scene scene, ManualClock clock, string path, int frames, Func<bool>? ready, Func<bool>? failed)
    {
        using var renderer = new SceneRenderer();
        if (ready is not null && !WaitUntilReady(scene, clock, ready, failed ?? (() => false)))
        {
            return 1;
        }

        for (var frame = 1; frame <= frames; frame++)
        {
            var scaling = CurrentScaling();
            scene.CanvasSize = scaling.CanvasSize;
            clock.Advance(FrameStep);
            scene.Step();
            BeginWindowFrame(scaling);
            renderer.Draw(scene, scaling);
            if (frame == frames && !Screenshot.Save(path))
            {
                Raylib.EndDrawing();
                return 1;
            }

            Raylib.EndDrawing();
        }

        return 0;
    }

    /// <summary>
    /// Runs frames without drawing until the scene is ready, pausing a moment between them so work
    /// off the frame thread (narration downloads, decoding) gets on; the clock still moves 1/60 s
    /// a frame, so the screen reached is the one a player would see.
    /// </summary>
    private static bool WaitUntilReady(Scene scene, ManualClock clock, Func<bool> ready, Func<bool> failed)
    {
        var watch = Stopwatch.StartNew();
        while (!ready())
        {
            if (failed())
            {
                Log.Error("The screen asked for could not be opened.");
                return false;
            }

            if (watch.Elapsed > OpenTimeLimit)
            {
                Log.Error($"The screen asked for was not ready within {OpenTimeLimit.TotalSeconds:0} s.");
                return false;
            }

            // The clock waits while work off the frame thread runs, and moves no time on the frame
            // that takes its outcome in, so the picture never depends on how fast that work was.
            if (scene.IsWorkRunning)
            {
                Thread.Sleep(1);
                continue;
            }

            scene.CanvasSize = CurrentScaling().CanvasSize;
            clock.Advance(scene.HasBackgroundWork ? 0 : FrameStep);
            scene.Step();
        }

        return true;
    }

    /// <summary>Times frames of drawing a scene, as the window would, and returns each frame's milliseconds.</summary>
    internal static (double[] Milliseconds, long[] AllocatedBytes) TimeFrames(Scene scene, int frames, Action<Scene, int>? beforeFrame = null)
    {
        using var renderer = new SceneRenderer();
        var times = new double[frames];
        var allocated = new long[frames];
        var watch = new Stopwatch();
        for (var frame = 0; frame < frames; frame++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            var scaling = CurrentScaling();
            scene.CanvasSize = scaling.CanvasSize;
            beforeFrame?.Invoke(scene, frame);
            scene.Step();
            BeginWindowFrame(scaling);
            renderer.Draw(scene, scaling);
            Raylib.EndDrawing();
            times[frame] = watch.Elapsed.TotalMilliseconds;
            allocated[frame] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        return (times, allocated);
    }
}
