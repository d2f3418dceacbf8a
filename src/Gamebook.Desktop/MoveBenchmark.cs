using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Gamebook.Desktop.Audio;
using Gamebook.Desktop.Hosting;
using Gamebook.Desktop.Rendering;
using Gamebook.Engine.Content;
using Gamebook.Engine.Loop;
using Gamebook.Engine.Platform;
using Gamebook.Engine.Scene;
using Gamebook.Scenes;
using Gamebook.Tools;
using Raylib_cs;

namespace Gamebook.Desktop;

/// <summary>
/// Times moves between passages in the window, as a player makes them: the real game over the
/// content, every clip of the bucket stored in the data folder beforehand, the frame loop at 60
/// frames a second reading the scene, feeding the sound device and drawing what changed. For
/// each tap on a decision: the frames from the tap's own to the one that shows the next passage
/// with its narration on the player, the time to the end of that frame, how long that frame
/// took, and the collector's pauses and full collections meanwhile. Needs a display; prints
/// one line of figures to standard output.
/// </summary>
internal static class MoveBenchmark
{
    private const int Moves = 30;
    private const double FrameMs = 1000.0 / WindowHost.InteractiveFrameRate;

    public static int Run(DesktopOptions options)
    {
        var clips = Path.Combine(options.BucketUrl, "ENG");
        if (!Directory.Exists(clips))
        {
            Console.Error.WriteLine($"move benchmark: no {clips} (it needs the sample bucket's folder)");
            return 1;
        }

        // Stored as a download pass leaves them, long enough ago that the folder has settled.
        var stored = Directory.CreateDirectory(Path.Combine(AppPaths.PersistentDataPath, "Audios", "EN")).FullName;
        foreach (var file in Directory.GetFiles(clips))
        {
            File.Copy(file, Path.Combine(stored, Path.GetFileName(file)), overwrite: true);
        }

        Directory.SetLastWriteTimeUtc(stored, DateTime.UtcNow.AddHours(-1));
        if (!WindowHost.OpenWindow(options.WindowWidth, options.WindowHeight))
        {
            return 1;
        }

        try
        {
            using var audio = AudioDevice.Open();
            using var renderer = new SceneRenderer();
            using var canvas = new FrameCanvas();
            var fingerprint = new FrameFingerprint();
            var pacer = new FramePacer(WindowHost.InteractiveFrameRate);
            Resources.Store = new ResourceStore(options.ContentDir);
            var scene = new Scene(new StopwatchClock(), WindowHost.CurrentScaling().CanvasSize);
            var parts = GameScene.Build(scene);
            var shuttle = new PassageShuttle(parts.Reader, Path.Combine(options.ContentDir, "Text", "EN", "VOR.json"));

            // One frame of the window's loop, without its wait; returns its milliseconds.
            var frameWatch = new Stopwatch();
            double Frame()
            {
                frameWatch.Restart();
                var scaling = WindowHost.CurrentScaling();
                scene.CanvasSize = scaling.CanvasSize;
                scene.Step();
                audio.Update(scene);
                if (!WindowHost.DrawIfChanged(scene, scaling, renderer, canvas, fingerprint))
                {
                    Raylib.PollInputEvents();
                }

                return frameWatch.Elapsed.TotalMilliseconds;
            }

            void FramesUntil(Func<bool> done, string what)
            {
                var watch = Stopwatch.StartNew();
                while (!done())
                {
                    if (watch.Elapsed.TotalSeconds > 60)
                    {
                        throw new TimeoutException($"{what} did not happen within 60 s ({shuttle.Describe()}).");
                    }

                    Frame();
                    pacer.Wait();
                }
            }

            parts.Menu.SelectUser(0, isNewGame: false);
            FramesUntil(() => shuttle.AtEitherEnd, "The reader's opening");
            var settled = Stopwatch.StartNew();
            FramesUntil(() => settled.Elapsed.TotalSeconds > 1, "A second's wait");

            var frames = new int[Moves];
            var times = new double[Moves];
            var lastFrames = new double[Moves];
            var pauses = new double[Moves];
            var lastPauses = new double[Moves];
            var fullCollections = 0;
            for (var move = 0; move < Moves; move++)
            {
                var pausedBefore = GC.GetTotalPauseDuration();
                var collectionsBefore = GC.CollectionCount(2);
                var watch = Stopwatch.StartNew();

                // The tap is read at the start of a frame, which counts as the first.
                var target = shuttle.Tap();
                var count = 0;
                double last;
                TimeSpan pausedBeforeLast;
                do
                {
                    if (count > 0)
                    {
                        pacer.Wait();
                    }

                    if (watch.Elapsed.TotalSeconds > 10)
                    {
                        throw new TimeoutException($"The move to '{target}' did not show it with its clip within 10 s ({shuttle.Describe()}, move {move}).");
                    }

                    pausedBeforeLast = GC.GetTotalPauseDuration();
                    last = Frame();
                    count++;
                }
                while (!shuttle.Arrived);

                times[move] = watch.Elapsed.TotalMilliseconds;
                frames[move] = count;
                lastFrames[move] = last;
                pauses[move] = (GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds;
                lastPauses[move] = (GC.GetTotalPauseDuration() - pausedBeforeLast).TotalMilliseconds;
                fullCollections += GC.CollectionCount(2) > collectionsBefore ? 1 : 0;
                pacer.Wait();
                var after = Stopwatch.StartNew();
                FramesUntil(() => after.Elapsed.TotalSeconds > 0.5, "Half a second's wait");
            }

            parts.Reader.placeKeeper?.WaitForWrites();
            var onScreen = times.Select(t => (int)Math.Ceiling(t / FrameMs)).ToArray();
            Array.Sort(frames);
            Array.Sort(times);
            Array.Sort(onScreen);
            Array.Sort(lastFrames);
            Array.Sort(pauses);
            Array.Sort(lastPauses);
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"moves {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, {(RuntimeFeature.IsDynamicCodeSupported ? "runtime" : "native")}, median of {Moves}: tap to passage on screen {frames[Moves / 2]} frames " +
                $"(worst {frames[^1]}), {times[Moves / 2]:0.0} ms (worst {times[^1]:0.0}; in 60 fps frames {onScreen[Moves / 2]}, worst {onScreen[^1]}); " +
                $"the frame showing it {lastFrames[Moves / 2]:0.0} ms (worst {lastFrames[^1]:0.0}), the collector's pauses in it {lastPauses[Moves / 2]:0.0} ms (worst {lastPauses[^1]:0.0}); in the whole move {pauses[Moves / 2]:0.0} ms (worst {pauses[^1]:0.0}), " +
                $"a full collection in {fullCollections} of {Moves} moves"));
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
