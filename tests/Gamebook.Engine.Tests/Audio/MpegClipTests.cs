/*
 * Checks opening, decoding, padding and seeking of MPEG clips, using the small fixture files and
 * damaged copies of them. The central rule is that the frame count promised when a clip is opened
 * equals what decoding yields, so Raylib's decoder is run on the same bytes as a second opinion.
 * Broken input must give no clip and an error text, whether the damage is chosen by name or made
 * at random. Several tests also capture the log, because a decoder warning counts as a failure
 * even when the numbers agree.
 */
using Gamebook.Engine.Audio;
using Gamebook.Engine.Diagnostics;
using Raylib_cs;

namespace Gamebook.Engine.Tests.AudioTests;

public sealed class MpegClipTests
{
    /// <summary>
    /// File name, channels and sample rate, shared by the theories on opening, appended silence and
    /// seeking.
    /// </summary>
    public static TheoryData<string, int, int> Files => new()
    {
        { "narration.mp3", 1, 22050 },
        { "stereo-vbr.mp3", 2, 22050 },
        { "mpeg1-info.mp3", 2, 44100 },
        { "tagged-crc.mp3", 1, 16000 },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void OpeningKnowsTheExactLengthTheDecoderProduces(string name, int channels, int frequency)
    {
        var file = Mp3Files.Read(name);
        using var log = new LogCapture();

        var clip = AudioClip.OpenMpeg("007A", file, out var error);

        Assert.NotNull(clip);
        Assert.Equal("", error);
        Assert.Equal((channels, frequency), (clip.Channels, clip.Frequency));
        // Counts what Raylib gets from the bytes the clip kept, not from the file, which may also
        // hold tags and a header frame.
        Assert.Equal(clip.FrameCount, RaylibFrames(clip.MpegData.ToArray()));
        // Samples are interleaved, so a stereo clip holds two for each sample frame.
        Assert.Equal(clip.FrameCount * channels, clip.GetSamples().Length);
        Assert.Equal((float)clip.FrameCount / frequency, clip.Length);
        Assert.DoesNotContain(log.Messages(LogLevel.Warning), m => m.Contains("MPEG decoder"));
    }

    [Fact]
    public void TagsAndTheEncodersHeaderFrameAreNotPartOfTheSound()
    {
        // The Info frame decodes to one frame of silence when left in; the tags are not audio at all.
        var info = Mp3Files.Read("mpeg1-info.mp3");
        // An MPEG-1 Layer III frame holds 1152 sample frames, so dropping the Info frame shortens
        // the sound by just that.
        Assert.Equal(RaylibFrames(info) - 1152, AudioClip.OpenMpeg("x", info, out _)!.FrameCount);

        var tagged = Mp3Files.Read("tagged-crc.mp3");
        var clip = AudioClip.OpenMpeg("x", tagged, out _)!;
        // A frame header begins with the byte 0xFF, so the ID3v2 tag in front is gone. An ID3v1
        // tag fills the last 128 bytes and starts with "TAG", which the next check rules out.
        Assert.Equal(0xFF, clip.MpegData.Span[0]);
        Assert.False(clip.MpegData.Span[^128..^125].SequenceEqual("TAG"u8));

        // Audio bytes that happen to read "TAG" where a tag would start are still audio.
        var narration = Mp3Files.Read(Mp3Files.Narration);
        var lookalike = (byte[])narration.Clone();
        "TAG"u8.CopyTo(lookalike.AsSpan(lookalike.Length - 128));
        // The null-conditional access turns a refused lookalike into a failed comparison instead
        // of a null reference exception.
        Assert.Equal(AudioClip.OpenMpeg("x", narration, out _)!.FrameCount, AudioClip.OpenMpeg("x", lookalike, out _)?.FrameCount);
    }

    [Fact]
    public void TheDecodedSoundIsSpeechNotSilence()
    {
        var clip = AudioClip.OpenMpeg("x", Mp3Files.Read(Mp3Files.Narration), out _)!;
        var samples = clip.GetSamples();

        // The root mean square as a share of full scale: 0 would be silence, and the range below
        // also rules out noise near full volume.
        var rms = Math.Sqrt(samples.Average(s => (double)s * s)) / short.MaxValue;

        Assert.InRange(rms, 0.02, 0.5);
        Assert.InRange(clip.Length, 1.5f, 2.5f);
    }

    /// <summary>
    /// The first value selects a case in Damaged, the second is the whole error text expected.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "empty", "Not an MPEG audio file" },
        { "random bytes", "Not an MPEG audio file" },
        { "WAV renamed", "Not an MPEG audio file" },
        { "tag only", "Not an MPEG audio file" },
        { "cut inside a frame", "Truncated MPEG stream" },
        { "cut inside a header", "Truncated MPEG stream" },
        { "tag claims 200 MB", "Truncated MPEG stream" },
        { "starts mid-stream", "Corrupt MPEG stream" },
        { "zeroed frame header", "Corrupt MPEG stream" },
        { "frame of another rate", "Corrupt MPEG stream" },
        { "one frame", "MPEG stream too short" },
        { "33 MB", "File too large" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void ABrokenFileGivesItsErrorAndNoClip(string damage, string expected)
    {
        var clip = AudioClip.OpenMpeg("x", Damaged(damage), out var error);

        Assert.Null(clip);
        Assert.Equal(expected, error);
    }

    [Fact]
    public void NoDamageCrashesTheDecoderOrChangesTheLengthItWasPromised()
    {
        // Random byte changes: each copy is either refused or, if accepted, decodes to exactly
        // the promised number of frames (a dropped frame would make the clock and the sound part).
        var original = Mp3Files.Read(Mp3Files.Narration);
        // The fixed seed gives the same 300 copies on each run, so a failure can be repeated.
        var random = new Random(5);
        using var log = new LogCapture();
        var accepted = 0;
        for (var round = 0; round < 300; round++)
        {
            var copy = (byte[])original.Clone();
            // One to five bytes are replaced, as the upper bound of Next is exclusive.
            for (var i = random.Next(1, 6); i > 0; i--)
            {
                copy[random.Next(copy.Length)] = (byte)random.Next(256);
            }

            var clip = AudioClip.OpenMpeg("x", copy, out var error);
            if (clip is null)
            {
                Assert.NotEqual("", error);
                continue;
            }

            accepted++;
            Assert.Equal(clip.FrameCount, RaylibFrames(clip.MpegData.ToArray()));
        }

        // At least one copy must be accepted and one refused, or one of the two branches above was
        // never tested.
        Assert.InRange(accepted, 1, 299);
        Assert.DoesNotContain(log.Messages(LogLevel.Warning), m => m.Contains("MPEG decoder"));
    }

    [Fact]
    public async Task SamplesAreDecodedOnceOffTheCallingThreadAndSilentClipsHoldNone()
    {
        var clip = AudioClip.OpenMpeg("x", Mp3Files.Read(Mp3Files.Narration), out _)!;
        var first = clip.LoadSamplesAsync();

        // A second call returns the same task, and GetSamples hands out the very array that task
        // produced, so nothing is decoded twice.
        Assert.Same(first, clip.LoadSamplesAsync());
        Assert.Same(await first, clip.GetSamples());

        var silent = AudioClip.Silent("012C", 100);
        Assert.Equal(100f, silent.Length);
        Assert.True(silent.MpegData.IsEmpty);
        Assert.All(silent.GetSamples(), s => Assert.Equal(0, s));
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void SilenceAppendedForStreamingIsCheckedSilentSound(string name, int channels, int frequency)
    {
        var clip = AudioClip.OpenMpeg("x", Mp3Files.Read(name), out _)!;

        var padded = MpegSilence.Append(clip.MpegData.Span, 0.5f);
        var extra = MpegSilence.AppendedFrames(clip.MpegData.Span, 0.5f);
        var longer = AudioClip.OpenMpeg("x", padded, out var error);

        Assert.True(longer is not null, error);
        // The silence is made of whole MPEG frames, so it may exceed the half second by up to one
        // frame: for 22050 Hz, between 11025 and 12177 sample frames.
        Assert.InRange(extra, frequency / 2, (frequency / 2) + 1152);
        Assert.Equal(clip.FrameCount + extra, longer.FrameCount);
        var samples = longer.GetSamples();
        Assert.Equal(clip.GetSamples(), samples[..(clip.FrameCount * channels)]);
        // Only the later half of the addition must be exactly zero. Layer III frames overlap, so
        // the end of the clip can still sound in the first frame added.
        Assert.All(samples[^(extra * channels / 2)..], s => Assert.Equal(0, s));
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void ADecoderStartedAtTheSeekPointPlaysExactlyWhatTheWholeDecodeHasFromTheTargetOn(string name, int channels, int frequency)
    {
        var clip = AudioClip.OpenMpeg("x", Mp3Files.Read(name), out _)!;
        using var log = new LogCapture();
        var whole = clip.GetSamples();
        var frames = clip.MpegData.ToArray();
        // Sample frames in one MPEG frame: 1152 for MPEG-1, whose rates start at 32000 Hz, and 576
        // for the lower rates.
        var perFrame = frequency > 24000 ? 1152 : 576;

        // The targets are the start, a place inside the first frame, one 7 past a frame boundary
        // (1735 when a frame holds 576), the middle, and one just before the last two frames.
        foreach (var at in new[] { 0, 100, perFrame * 3 + 7, clip.FrameCount / 2, clip.FrameCount - (perFrame * 2) - 1 })
        {
            var (offset, first) = clip.MpegSeekPoint(at);

            // Decoding may start early to fill the bit reservoir, but at most 18 frames early,
            // never after the target, and on a frame boundary.
            Assert.InRange(first, Math.Max(0, at - (perFrame * 18)), at);
            Assert.Equal(0, first % perFrame);
            // The frames dropped before the reservoir fills give no sound, so the decode is exactly as long as the rest of the clip.
            var part = MpegDecoder.Decode(frames.AsSpan(offset), channels, clip.FrameCount - first);
            // The partial decode begins at first, so the target lies at - first sample frames into
            // it; both indexes are multiplied by the channel count.
            Assert.Equal(whole[(at * channels)..], part[((at - first) * channels)..]);
        }

        Assert.DoesNotContain(log.Messages(LogLevel.Warning), m => m.Contains("MPEG decoder"));
    }

    /// <summary>
    /// Builds the input for each name in BrokenFiles; an unknown name throws. Cuts are placed by
    /// frame offset: 40 bytes in is inside a narration frame of about 156 bytes, and 2 bytes in is
    /// inside its 4-byte header. ID3 sizes carry 7 bits a byte, so 0x60, 0, 0, 0 claims 96 × 2^21,
    /// about 201 million bytes. The 33 MB case is all zeros, yet must be refused for its size and
    /// not its content.
    /// </summary>
    private static byte[] Damaged(string damage)
    {
        var narration = Mp3Files.Read(Mp3Files.Narration);
        var frames = Mp3Files.FrameOffsets(narration);
        return damage switch
        {
            "empty" => [],
            "random bytes" => RandomBytes(4096),
            "WAV renamed" => Mp3Files.Wav(),
            "tag only" => [.. "ID3"u8, 3, 0, 0, 0, 0, 0, 100, .. new byte[100]],
            "cut inside a frame" => narration[..(frames[^3] + 40)],
            "cut inside a header" => narration[..(frames[^3] + 2)],
            "tag claims 200 MB" => [.. "ID3"u8, 3, 0, 0, 0x60, 0, 0, 0, .. narration],
            "starts mid-stream" => narration[FirstBorrowingFrame(narration, frames)..],
            "zeroed frame header" => Zeroed(narration, frames[10], 4),
            "frame of another rate" => [.. narration[..frames[5]], .. OneFrameOf(Mp3Files.Read("mpeg1-info.mp3")), .. narration[frames[5]..]],
            "one frame" => narration[..frames[1]],
            "33 MB" => new byte[33 * 1024 * 1024],
            _ => throw new ArgumentException(damage),
        };
    }

    /// <summary>A frame whose main data begins in earlier frames: a stream cut there cannot decode it.</summary>
    private static int FirstBorrowingFrame(byte[] file, List<int> frames)
    {
        // The first frame is skipped, as it has no earlier frame to borrow from.
        foreach (var offset in frames.Skip(1))
        {
            // MPEG-2 mono: the 8 bits after the header are where the frame's main data begins.
            if (file[offset + 4] != 0)
            {
                return offset;
            }
        }

        throw new InvalidOperationException("The fixture has no frame that uses the bit reservoir.");
    }

    /// <summary>
    /// Takes the fourth frame, well past the Info frame at the start of the file. The file must be
    /// untagged, because FrameOffsets follows frame sizes from the first byte.
    /// </summary>
    private static byte[] OneFrameOf(byte[] file)
    {
        var frames = Mp3Files.FrameOffsets(file);
        return file[frames[3]..frames[4]];
    }

    private static byte[] Zeroed(byte[] file, int at, int count)
    {
        // Works on a copy, so the caller's array stays as it was.
        var copy = (byte[])file.Clone();
        Array.Clear(copy, at, count);
        return copy;
    }

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        // A fixed seed, so the bytes, and with them the error expected, are the same on each run.
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    /// <summary>What Raylib's decoder makes of the bytes on its own: the number of sample frames.</summary>
    private static int RaylibFrames(byte[] file)
    {
        var wave = Raylib.LoadWaveFromMemory(".mp3", file);
        try
        {
            return (int)wave.SampleCount;
        }
        finally
        {
            // The wave's samples lie in native memory that the garbage collector does not free.
            Raylib.UnloadWave(wave);
        }
    }
}
