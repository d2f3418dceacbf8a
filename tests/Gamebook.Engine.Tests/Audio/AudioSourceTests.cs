/*
 * Exercises AudioSource as a playhead on the scene clock, with no sound device. A headless host
 * steps the clock, and the source moves through a real narration clip opened once for each test. A
 * device's part is played by SyncPlayhead, which corrects the position, and by Version, which
 * tells whether the position was changed by hand.
 */
using Gamebook.Engine.Audio;
using Gamebook.Engine.Hosting;
using Gamebook.Engine.Scene;

namespace Gamebook.Engine.Tests.AudioTests;

public sealed class AudioSourceTests
{
    private readonly HeadlessHost host = new();
    private readonly AudioSource source;
    private readonly AudioClip clip = AudioClip.OpenMpeg("007A", Mp3Files.Read(Mp3Files.Narration), out _)!;

    public AudioSourceTests()
    {
        source = new GameObject("MainAudioReader", host.Root).AddComponent<AudioSource>();
        source.clip = clip;
        host.Step();
    }

    [Fact]
    public void ThePlayheadRunsOnTheClockAndEndsAtTheClipsEnd()
    {
        source.Play();
        host.StepSeconds(1);

        Assert.True(source.isPlaying);
        Assert.Equal(1f, source.time, 0.02f);

        // The clip's end comes from its frames, not a rounded figure: a frame short of it still plays.
        host.StepSeconds(clip.Length - 1 - (2 * HeadlessHost.DefaultFrame));
        Assert.True(source.isPlaying);
        // Playback stood two frames short of the end, so three frames pass it; the source then
        // stops and rewinds to 0.
        host.Step(3);

        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
    }

    [Fact]
    public void PauseKeepsThePlayheadSeekMovesItAndStopReturnsItToTheStart()
    {
        source.Play();
        host.StepSeconds(0.5);
        source.Pause();
        var pausedAt = source.time;
        host.StepSeconds(1);
        Assert.Equal(pausedAt, source.time);

        source.time = 1.5f;
        source.Play();
        host.StepSeconds(0.2);
        Assert.Equal(1.7f, source.time, 0.02f);

        source.time = 99;
        // Seeking past the end clamps to the clip's length, and NaN, which no range comparison
        // would catch, goes to the start.
        Assert.Equal(clip.Length, source.time);
        source.time = float.NaN;
        Assert.Equal(0f, source.time);

        source.Stop();
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
    }

    [Fact]
    public void OnlyHandChangesMoveTheVersionAndADeviceCanCorrectThePlayhead()
    {
        source.Play();
        var version = source.Version;
        host.StepSeconds(0.5);
        source.SyncPlayhead(0.4f);

        // Neither the running clock nor a device's correction counts as a change by hand, so a
        // device can compare versions to see when it must seek.
        Assert.Equal(version, source.Version);
        Assert.Equal(0.4f, source.time);

        source.time = 1;
        Assert.NotEqual(version, source.Version);

        source.Pause();
        source.SyncPlayhead(0.1f);
        // A paused source ignores the correction, so a late report from a device cannot move a
        // playhead set by hand.
        Assert.Equal(1f, source.time);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void VolumeStaysBetweenZeroAndOne(float set, float expected)
    {
        source.volume = set;
        Assert.Equal(expected, source.volume);
    }

    [Fact]
    public void WithoutAClipNothingPlays()
    {
        source.clip = null;
        // Play without a clip is allowed: it throws nothing and leaves the source stopped at 0.
        source.Play();
        host.Step();

        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
    }
}
