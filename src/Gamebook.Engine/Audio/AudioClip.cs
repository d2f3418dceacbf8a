namespace Gamebook.Engine.Audio;

/// <summary>
/// A piece of sound with its name, channel count, rate and exact length. A clip made from PCM
/// holds its samples; a clip opened from an MPEG file holds only the file's checked frames and
/// decodes them when the samples are first asked for, so opening costs a walk over the frame
/// headers while the length is already exact (see <see cref="MpegStream"/>).
/// </summary>
public sealed class AudioClip
{
    /// <summary>The silence after a clip's frames in <see cref="StreamingData"/>, in seconds.</summary>
    public const float StreamingSilence = 1f;

    // The checked frames followed by silent frames, in one array that never moves.
    private readonly byte[]? mpegFrames;
    private readonly int mpegLength;
    private readonly int[] frameOffsets = [];
    private readonly Lock decodeLock = new();
    private short[]? samples;
    private Task<short[]>? decoding;

    /// <summary>A clip of interleaved 16-bit PCM samples: frame i of channel c is at i * channels + c.</summary>
    public AudioClip(string name, short[] samples, int channels, int frequency)
        : this(name, channels, frequency, samples.Length / Math.Max(channels, 1))
    {
        this.samples = samples;
    }

    private AudioClip(string name, int channels, int frequency, int frameCount)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(frameCount);
        Name = name;
        Channels = channels;
        Frequency = frequency;
        FrameCount = frameCount;
    }

    private AudioClip(string name, byte[] mpegFrames, int mpegLength, MpegStream.Info info)
        : this(name, info.Channels, info.Frequency, info.FrameCount)
    {
        this.mpegFrames = mpegFrames;
        this.mpegLength = mpegLength;
        frameOffsets = info.FrameOffsets;
    }

    public string Name { get; set; }

    public int Channels { get; }

    public int Frequency { get; }

    /// <summary>Number of sample frames (one sample per channel).</summary>
    public int FrameCount { get; }

    /// <summary>Length in seconds: the time the sound takes to play.</summary>
    public float Length => (float)FrameCount / Frequency;

    /// <summary>The checked MPEG frames of a clip opened from a file (no tags); empty for other clips.</summary>
    public ReadOnlyMemory<byte> MpegData => mpegFrames.AsMemory(0, mpegLength);

    /// <summary>
    /// The checked frames followed by <see cref="StreamingSilence"/> seconds of silent frames, in
    /// memory that never moves, so a streaming player can read them in place for as long as it
    /// holds the clip (a player that stops once it has queued the last frames then cuts only
    /// silence). Empty for clips not opened from MPEG.
    /// </summary>
    public ReadOnlyMemory<byte> StreamingData => mpegFrames;

    /// <summary>
    /// Where a decoder should start in <see cref="MpegData"/> to play from sample frame
    /// <paramref name="frame"/> on: the byte offset, and the sample frame its first decoded
    /// sample is (the player skips up to <paramref name="frame"/> from there). From the start
    /// for clips not opened from MPEG.
    /// </summary>
    public (int ByteOffset, int FirstFrame) MpegSeekPoint(int frame) =>
        frameOffsets.Length == 0 ? (0, 0) : MpegStream.SeekPoint(MpegData.Span, frameOffsets, FrameCount / frameOffsets.Length, frame);

    /// <summary>A clip of silence of a given length, with no samples held (for tests and placeholders).</summary>
    public static AudioClip Silent(string name, float seconds, int channels = 1, int frequency = 22050)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        return new AudioClip(name, channels, frequency, (int)Math.Round(seconds * frequency));
    }

    /// <summary>Opens the bytes of an MPEG audio file: the clip, or null and the reason it cannot be played.</summary>
    public static AudioClip? OpenMpeg(string name, ReadOnlySpan<byte> file, out string error)
    {
        if (!MpegStream.TryRead(file, out var info, out error))
        {
            return null;
        }

        var frames = file.Slice(info.DataOffset, info.DataLength);
        var data = GC.AllocateUninitializedArray<byte>(frames.Length + MpegSilence.Bytes(frames, StreamingSilence), pinned: true);
        frames.CopyTo(data);
        MpegSilence.Fill(frames, data.AsSpan(frames.Length));
        return new AudioClip(name, data, frames.Length, info);
    }

    /// <summary>The interleaved 16-bit samples, decoding them now if they have not been yet.</summary>
    public short[] GetSamples() => samples ?? LoadSamplesAsync().GetAwaiter().GetResult();

    /// <summary>
    /// The interleaved 16-bit samples, decoded off the calling thread the first time. Always
    /// exactly <see cref="FrameCount"/> frames.
    /// </summary>
    public Task<short[]> LoadSamplesAsync()
    {
        // One task for every caller, even once it has finished, so they all await the same decoding.
        lock (decodeLock)
        {
            return decoding ??= samples is not null ? Task.FromResult(samples) : Task.Run(() => samples = Decode());
        }
    }

    private short[] Decode()
    {
        if (mpegFrames is null)
        {
            return new short[FrameCount * Channels];
        }

        return MpegDecoder.Decode(mpegFrames.AsSpan(0, mpegLength), Channels, FrameCount);
    }

    public override string ToString() => $"{Name} ({Length:0.000} s, {Channels} ch, {Frequency} Hz)";
}
