using System.Diagnostics;
using System.Globalization;
using Gamebook.Desktop.Audio;
using Gamebook.Engine.Audio;
using Gamebook.Engine.Loop;
using Gamebook.Engine.Scene;
using Raylib_cs;

namespace Gamebook.Desktop;

/// <summary>
/// Times, on the frame thread, what a seek costs the audio device: the playhead of a playing
/// two-minute clip is moved by hand and the device's next update (which opens the stream near
/// there and skips to it) is timed, at points along the clip. Beside it, in the same run, the
/// library's own seek on a stream of the whole clip (a restart and a decode from the start up
/// to the point). Needs a sound device; prints one line per point to standard output.
/// </summary>
internal static class SeekBenchmark
{
    private const int Rounds = 15;

    public static int Run(DesktopOptions options)
    {
        var source = Path.Combine(options.BucketUrl, "ENG", "001A.mp3");
        if (!File.Exists(source))
        {
            Console.Error.WriteLine($"seek benchmark: no {source} (it needs the sample bucket's folder)");
            return 1;
        }

        // A clip of about two minutes: the passage's narration twice over (MP3 frames join cleanly).
        var bytes = File.ReadAllBytes(source);
        byte[] file = [.. bytes, .. bytes];
        var clip = AudioClip.OpenMpeg("001A", file, out var error) ?? throw new InvalidDataException(error);
        using var device = AudioDevice.Open();
        if (!device.IsOpen)
        {
            Console.Error.WriteLine("seek benchmark: no sound device");
            return 1;
        }

        var scene = new Scene(new StopwatchClock());
        var audio = new GameObject("Narration", scene.Root).AddComponent<AudioSource>();
        audio.clip = clip;
        audio.Play();
        Frames(scene, device, 20);

        var path = Path.Combine(Path.GetTempPath(), $"gamebook-seek-{Environment.ProcessId}.mp3");
        File.WriteAllBytes(path, file);
        var whole = Raylib.LoadMusicStream(path);
        Raylib.PlayMusicStream(whole);
        try
        {
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"seek in a {clip.Length:0.0} s clip, median of {Rounds} (ms on the frame thread): ours, the library's seek on the whole clip"));
            foreach (var at in new[] { 1f, 30f, 60f, 90f, 110f, clip.Length - 2 })
            {
                var ours = new double[Rounds];
                var theirs = new double[Rounds];
                for (var round = 0; round < Rounds; round++)
                {
                    audio.time = at;
                    scene.Step();
                    var watch = Stopwatch.StartNew();
                    device.Update(scene);
                    ours[round] = watch.Elapsed.TotalMilliseconds;
                    Frames(scene, device, 3);

                    watch.Restart();
                    Raylib.StopMusicStream(whole);
                    Raylib.SeekMusicStream(whole, at);
                    Raylib.PlayMusicStream(whole);
                    Raylib.UpdateMusicStream(whole);
                    theirs[round] = watch.Elapsed.TotalMilliseconds;
                }

                Array.Sort(ours);
                Array.Sort(theirs);
                Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  at {at,5:0.0} s: {ours[Rounds / 2]:0.000} ms, library {theirs[Rounds / 2]:0.000} ms"));
            }
        }
        finally
        {
            Raylib.UnloadMusicStream(whole);
            File.Delete(path);
        }

        return 0;
    }

    private static void Frames(Scene scene, AudioDevice device, int count)
    {
        for (var i = 0; i < count; i++)
        {
            scene.Step();
            device.Update(scene);
            Thread.Sleep(16);
        }
    }
}
