using System.Diagnostics;
using Gamebook.Desktop.Audio;
using Gamebook.Engine.Audio;
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Loop;
using Gamebook.Engine.Scene;

namespace Gamebook.Desktop.Tests.AudioTests;

/// <summary>
/// The real audio device on a null sink of the tests' own: a passage's narration is recorded
/// from the sink's monitor while it plays, pauses and plays on.
/// </summary>
public sealed class AudioDeviceTests : IClassFixture<SoundServer>
{
    // Speech from espeak measures about 0.06 RMS; the null sink's silence is exactly 0.
    private const double Audible = 0.01;
    /// <summary>
    /// About 16 steps of a 16-bit sample's 32768. A level between the two limits counts as neither
    /// heard nor silent.
    /// </summary>
    private const double Silent = 0.0005;

    // How long to wait for what the sink should deliver: it takes about two seconds for the
    // first sound on an idle machine; the limit only guards against a hang on a busy one.
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    /// <summary>
    /// xUnit builds one fixture for the class, so its tests share one null sink.
    /// </summary>
    private readonly SoundServer server;

    public AudioDeviceTests(SoundServer server) => this.server = server;

    [SoundFact]
    public void ANarrationIsHeardWhilePlayingAndSilentAfterPause()
    {
        Assert.True(server.Problem is null, server.Problem);
        var clip = OpenNarration("001A");
        var scene = new Scene(new StopwatchClock());
        var source = new GameObject("MainAudioReader", scene.Root).AddComponent<AudioSource>();
        source.clip = clip;
        using var log = new LogCapture();
        using var recorder = server.Record();
        using var device = AudioDevice.Open();
        device.WaitUntilSettled();
        Assert.True(device.IsOpen, "the audio device did not open on the sound server");
        Assert.False(AudioOutput.IsSilent);

        source.Play();
        var clock = Stopwatch.StartNew();
        Assert.True(RunUntil(scene, device, () => Heard(recorder, 0, r => r > Audible)), "nothing was heard");

        // The playhead follows the stream: it moves with time, never ahead of the clock.
        Assert.True(RunUntil(scene, device, () => source.time >= 0.5f), "the playhead did not move");
        Assert.InRange(source.time, 0.5f, (float)clock.Elapsed.TotalSeconds + 8);
        Assert.True(source.isPlaying);
        Assert.Equal(0, AllocatedWhileRunning(scene, device, frames: 30));

        source.Pause();
        var pausedAt = source.time;
        var mark = recorder.Count;
        Assert.True(RunUntil(scene, device, () => Heard(recorder, mark, r => r < Silent, run: 5)), "the sound went on after the pause");
        mark = recorder.Count;
        RunFor(scene, device, TimeSpan.FromSeconds(1));
        Assert.All(recorder.Since(mark), r => Assert.True(r < Silent, $"sound after the pause: RMS {r:0.0000}"));
        Assert.Equal(pausedAt, source.time);

        // Playing again resumes the stream where it stopped: no new stream, nothing decoded again.
        var opened = AudioChannel.StreamsOpened;
        source.Play();
        mark = recorder.Count;
        Assert.True(RunUntil(scene, device, () => Heard(recorder, mark, r => r > Audible)), "playing again was not heard");
        Assert.True(source.time >= pausedAt);
        Assert.Equal(opened, AudioChannel.StreamsOpened);
        Assert.Empty(log.Messages(LogLevel.Warning));
    }

    [SoundFact]
    public void ASeekLateInTheClipPlaysFromThereAndTheClipEndsOnTime()
    {
        Assert.True(server.Problem is null, server.Problem);
        var clip = OpenNarration("001A");
        var scene = new Scene(new StopwatchClock());
        var source = new GameObject("MainAudioReader", scene.Root).AddComponent<AudioSource>();
        source.clip = clip;
        using var recorder = server.Record();
        using var device = AudioDevice.Open();
        source.Play();
        Assert.True(RunUntil(scene, device, () => Heard(recorder, 0, r => r > Audible)), "nothing was heard");

        // Well inside the speech, a few seconds before the end: the stream starts near there, not at the beginning.
        var target = clip.Length - 6;
        var opened = AudioChannel.StreamsOpened;
        source.time = target;
        var clock = Stopwatch.StartNew();
        Frame(scene, device);
        Assert.Equal(opened + 1, AudioChannel.StreamsOpened);
        RunFor(scene, device, TimeSpan.FromSeconds(0.5));
        Assert.InRange(source.time, target, target + (float)clock.Elapsed.TotalSeconds + 0.1f);
        Assert.True(source.isPlaying);

        Assert.True(RunUntil(scene, device, () => !source.isPlaying), "the clip did not end after the seek");

        // Six seconds of sound take at least about that long, and far less than the whole clip
        // from its beginning would (however late a busy machine delivers them).
        Assert.InRange(clock.Elapsed.TotalSeconds, 5, clip.Length / 2);
        Assert.Equal(0f, source.time);
    }

    [SoundFact]
    public void WithoutADeviceNarrationRunsSilentOnTheClockAndTheLogSaysSoOnce()
    {
        var clip = OpenNarration("001A");
        var clock = new ManualClock();
        var scene = new Scene(clock);
        var source = new GameObject("MainAudioReader", scene.Root).AddComponent<AudioSource>();
        source.clip = clip;
        using var log = new LogCapture();

        SoundServer.Unreachable(() =>
        {
            using var device = AudioDevice.Open();
            device.WaitUntilSettled();

            Assert.False(device.IsOpen);
            Assert.True(AudioOutput.IsSilent);
            source.Play();
            for (var frame = 0; frame < 120; frame++)
            {
                clock.Advance(1f / 60);
                scene.Step();
                device.Update(scene);
            }

            Assert.Equal(2f, source.time, 0.02f);
            Assert.Equal(0, device.StreamCount);
            Assert.Single(log.Messages(LogLevel.Warning), AudioDevice.SilentMessage);
        });
    }

    /// <summary>
    /// Reads the English narration from the repository's bucket folder. A clip of 10 s or less is
    /// refused, as it could end while a test is still listening.
    /// </summary>
    private static AudioClip OpenNarration(string name)
    {
        var path = Path.Combine(RepositoryRoot(), "bucket", "ENG", name + ".mp3");
        var clip = AudioClip.OpenMpeg(name, File.ReadAllBytes(path), out var error);
        Assert.True(clip is not null, $"{path}: {error}");
        Assert.True(clip.Length > 10, $"{path} is too short for this test ({clip.Length:0.0} s)");
        return clip;
    }

    /// <summary>Whether <paramref name="run"/> tenths in a row since <paramref name="from"/> meet the test.</summary>
    private static bool Heard(SoundServer.Recorder recorder, int from, Func<double, bool> test, int run = 2)
    {
        var inRow = 0;
        foreach (var rms in recorder.Since(from))
        {
            // A window that fails the test resets the count: with a run of 2, loud, quiet, loud is
            // not enough. No windows at all gives false.
            inRow = test(rms) ? inRow + 1 : 0;
            if (inRow >= run)
            {
                return true;
            }
        }

        return false;
    }

    private static bool RunUntil(Scene scene, AudioDevice device, Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > Patience)
            {
                return false;
            }

            Frame(scene, device);
        }

        return true;
    }

    private static void RunFor(Scene scene, AudioDevice device, TimeSpan time)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < time)
        {
            Frame(scene, device);
        }
    }

    /// <summary>
    /// Counts only what the device update allocates; the scene step falls outside the measurement.
    /// The counter is per thread, so the recorder's own allocations do not disturb it.
    /// </summary>
    private static long AllocatedWhileRunning(Scene scene, AudioDevice device, int frames)
    {
        long allocated = 0;
        for (var i = 0; i < frames; i++)
        {
            scene.Step();
            var before = GC.GetAllocatedBytesForCurrentThread();
            device.Update(scene);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            Thread.Sleep(16);
        }

        return allocated;
    }

    // As the window does: step the scene, then feed the device, about sixty times a second.
    private static void Frame(Scene scene, AudioDevice device)
    {
        scene.Step();
        device.Update(scene);
        Thread.Sleep(16);
    }

    /// <summary>
    /// Climbs from the test assembly's folder to the first one holding the solution file, so the
    /// tests must run from inside the repository.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Gamebook.sln")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("No Gamebook.sln above the test assembly.");
    }
}
