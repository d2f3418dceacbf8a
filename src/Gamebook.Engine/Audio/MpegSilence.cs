namespace Gamebook.Engine.Audio;

/// <summary>
/// Frames of silence shaped like a stream's own frames. A streaming player that stops as soon
/// as it has queued the last frames would cut off the end of the sound; with silence after it,
/// only the silence is cut.
/// </summary>
public static class MpegSilence
{
    /// <summary>
    /// The frames followed by at least <paramref name="seconds"/> of silent frames with the first
    /// frame's version, rate, bitrate and channel mode (no CRC, no padding). The frames must be
    /// the checked frames of a clip (<see cref="AudioClip.MpegData"/>).
    /// </summary>
    public static byte[] Append(ReadOnlySpan<byte> frames, float seconds)
    {
        var output = new byte[frames.Length + Bytes(frames, seconds)];
        frames.CopyTo(output);
        Fill(frames, output.AsSpan(frames.Length));
        return output;
    }

    /// <summary>The number of bytes of silence <see cref="Append"/> adds.</summary>
    public static int Bytes(ReadOnlySpan<byte> frames, float seconds) => Count(frames, seconds, out var silent) * silent.FrameBytes;

    /// <summary>Fills a span (a whole number of silent frames long, as <see cref="Bytes"/> gives) with silent frames shaped like the stream's.</summary>
    public static void Fill(ReadOnlySpan<byte> frames, Span<byte> into)
    {
        var header = SilentHeader(frames, out var silent);
        into.Clear();
        for (var at = 0; at + silent.FrameBytes <= into.Length; at += silent.FrameBytes)
        {
            header.CopyTo(into[at..]);
        }
    }

    /// <summary>The number of sample frames the silence appended by <see cref="Append"/> decodes to.</summary>
    public static int AppendedFrames(ReadOnlySpan<byte> frames, float seconds)
    {
        MpegFrameHeader.TryParse(frames, out var first);
        return Count(frames, seconds, out _) * first.SamplesPerFrame;
    }

    private static int Count(ReadOnlySpan<byte> frames, float seconds, out MpegFrameHeader silent)
    {
        SilentHeader(frames, out silent);
        MpegFrameHeader.TryParse(frames, out var first);
        return (int)Math.Ceiling(Math.Max(0, seconds) * first.Frequency / first.SamplesPerFrame);
    }

    // Side information of zeros: main data starts here, no bits, no long blocks switched: every
    // granule decodes to zeros, and the decoder's overlap lets the last real frame fade out.
    private static byte[] SilentHeader(ReadOnlySpan<byte> frames, out MpegFrameHeader silent)
    {
        if (!MpegFrameHeader.TryParse(frames, out _))
        {
            throw new ArgumentException("The data does not start with an MPEG audio frame.", nameof(frames));
        }

        byte[] header = [0xFF, (byte)(frames[1] | 0x01), (byte)(frames[2] & 0xFD), frames[3]];
        MpegFrameHeader.TryParse(header, out silent);
        return header;
    }
}
