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
        if (!MpegFrameHeader.TryParse(frames, out var first))
        {
            throw new ArgumentException("The data does not start with an MPEG audio frame.", nameof(frames));
        }

        // Side information of zeros: main data starts here, no bits, no long blocks switched: every
        // granule decodes to zeros, and the decoder's overlap lets the last real frame fade out.
        Span<byte> header = [0xFF, (byte)(frames[1] | 0x01), (byte)(frames[2] & 0xFD), frames[3]];
        MpegFrameHeader.TryParse(header, out var silent);
        var count = (int)Math.Ceiling(Math.Max(0, seconds) * first.Frequency / first.SamplesPerFrame);
        var output = new byte[frames.Length + (count * silent.FrameBytes)];
        frames.CopyTo(output);
        for (var i = 0; i < count; i++)
        {
            header.CopyTo(output.AsSpan(frames.Length + (i * silent.FrameBytes)));
        }

        return output;
    }

    /// <summary>The number of sample frames the silence appended by <see cref="Append"/> decodes to.</summary>
    public static int AppendedFrames(ReadOnlySpan<byte> frames, float seconds)
    {
        MpegFrameHeader.TryParse(frames, out var first);
        var count = (int)Math.Ceiling(Math.Max(0, seconds) * first.Frequency / first.SamplesPerFrame);
        return count * first.SamplesPerFrame;
    }
}
