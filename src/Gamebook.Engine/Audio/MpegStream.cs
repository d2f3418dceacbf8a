namespace Gamebook.Engine.Audio;

/// <summary>
/// Walks an MPEG audio file frame by frame without decoding it, and either finds a clean stream
/// (where its frames are, their channels and rate, and how many sample frames they decode to)
/// or says why the file cannot be played.
/// <para>
/// The walk is strict on purpose. The native decoder is only ever handed the frames found here,
/// with the tags and any Xing/Info/VBRI frame cut away, so it never sees bytes that were not
/// checked. A frame is accepted only when the decoder is sure to turn it into a full frame of
/// sound: its side information is sane and the bit reservoir it draws on holds enough bytes
/// (tracked exactly as the decoder does). That makes the count of frames times samples per frame
/// the exact length of the decoded sound, known in well under a millisecond.
/// </para>
/// </summary>
internal static class MpegStream
{
    /// <summary>Narration files are well under a megabyte; anything this big is not one.</summary>
    public const int MaxFileBytes = 32 * 1024 * 1024;

    /// <summary>A cap on the decoded sound (16-bit PCM), so a file can never ask for more memory than this.</summary>
    public const long MaxPcmBytes = 128L * 1024 * 1024;

    public const string NotMpeg = "Not an MPEG audio file";
    public const string Truncated = "Truncated MPEG stream";
    public const string Corrupt = "Corrupt MPEG stream";
    public const string TooShort = "MPEG stream too short";
    public const string TooLong = "MPEG stream too long";
    public const string TooLarge = "File too large";

    // The decoder keeps at most this many bytes of main data from one frame for the next.
    private const int MaxReservoirBytes = 511;

    // Zero bytes tolerated between a leading tag and the first frame (some taggers pad).
    private const int MaxLeadingPadding = 4096;

    /// <summary>What the walk found; <paramref name="FrameOffsets"/> holds where each counted frame starts, from <paramref name="DataOffset"/>.</summary>
    public readonly record struct Info(int DataOffset, int DataLength, int Channels, int Frequency, int FrameCount, int[] FrameOffsets);

    /// <summary>How far back from a seek a decoder may start, in frames, before starting at the beginning is simpler.</summary>
    private const int MaxSeekBack = 16;

    /// <summary>Whole frames a decoder started mid-stream must decode before its overlap and filter state match a decode from the beginning.</summary>
    private const int PrimingFrames = 2;

    public static bool TryRead(ReadOnlySpan<byte> file, out Info info, out string error)
    {
        info = default;
        if (file.Length > MaxFileBytes)
        {
            error = TooLarge;
            return false;
        }

        if (!TrySkipLeadingTags(file, out var start, out error))
        {
            return false;
        }

        var end = FindTagsStart(file, start);

        var padding = 0;
        while (start < end && file[start] == 0 && padding < MaxLeadingPadding)
        {
            start++;
            padding++;
        }

        return TryWalkFrames(file, start, end, out info, out error);
    }

    /// <summary>
    /// Follows the frames from <paramref name="start"/> to the end of the file, stopping early
    /// only where they meet the trailing tags exactly: bytes that merely look like a tag inside
    /// the last frames are taken for what they are, audio.
    /// </summary>
    private static bool TryWalkFrames(ReadOnlySpan<byte> file, int start, int tagsStart, out Info info, out string error)
    {
        info = default;
        if (!MpegFrameHeader.TryParse(file[start..], out var first))
        {
            error = NotMpeg;
            return false;
        }

        var pos = start;
        var dataOffset = start;
        var frames = 0;
        var reservoir = 0;
        var offsets = new List<int>(Math.Min((tagsStart - start) / Math.Max(first.FrameBytes, 1) + 1, 1 << 16));
        while (pos < file.Length && pos != tagsStart)
        {
            if (!MpegFrameHeader.TryParse(file[pos..], out var header))
            {
                error = file.Length - pos < 4 && frames > 0 ? Truncated : Corrupt;
                return false;
            }

            if (header.CompatibilityKey != first.CompatibilityKey)
            {
                error = Corrupt;
                return false;
            }

            if (pos + header.FrameBytes > file.Length)
            {
                error = Truncated;
                return false;
            }

            var frame = file.Slice(pos, header.FrameBytes);
            pos += header.FrameBytes;
            if (frames == 0 && dataOffset == start && IsVbrInfoFrame(frame, header))
            {
                dataOffset = pos;
                continue;
            }

            if (!TryReadSideInfo(frame, header, out var side) || side.Part23Bits + side.BitsRead > side.BitLimit + (side.MainDataBegin * 8) || reservoir < side.MainDataBegin)
            {
                // Bad side information, or main data that starts before what the reservoir holds: the decoder would drop the frame.
                error = Corrupt;
                return false;
            }

            reservoir = side.ReservoirAfterDecoding;
            offsets.Add(pos - header.FrameBytes - dataOffset);
            frames++;
            if ((long)frames * first.SamplesPerFrame * first.Channels * 2 > MaxPcmBytes)
            {
                error = TooLong;
                return false;
            }
        }

        // The decoder locks on to a stream only when a first frame is followed by another like it.
        if (frames < 2)
        {
            error = frames == 0 && dataOffset == start ? NotMpeg : TooShort;
            return false;
        }

        info = new Info(dataOffset, pos - dataOffset, first.Channels, first.Frequency, frames * first.SamplesPerFrame, [.. offsets]);
        error = "";
        return true;
    }

    /// <summary>
    /// Where a decoder should start to play checked frames from sample frame <paramref name="at"/>:
    /// the byte offset (into the frames) to hand it, and the sample frame of the whole stream its
    /// first decoded sample is; the caller skips the difference. A decoder started mid-stream
    /// has no bit reservoir, so it drops frames whose main data begins in earlier frames until
    /// the reservoir fills again; the start is picked so that two whole decoded frames come
    /// before the one holding <paramref name="at"/>, which settles the decoder's overlap and
    /// filter state (one frame is not enough at the half rates): from there on the sound is exactly what a decode from the
    /// beginning gives. Works on a few frames whatever the stream's length.
    /// </summary>
    public static (int ByteOffset, int FirstFrame) SeekPoint(ReadOnlySpan<byte> frames, int[] offsets, int samplesPerFrame, int at)
    {
        var target = Math.Clamp(at / samplesPerFrame, 0, Math.Max(0, offsets.Length - 1));
        for (var start = target - PrimingFrames; start > 0 && start >= target - MaxSeekBack; start--)
        {
            var reservoir = 0;
            for (var i = start; i <= target - PrimingFrames; i++)
            {
                var frame = frames[offsets[i]..];
                MpegFrameHeader.TryParse(frame, out var header);
                TryReadSideInfo(frame[..header.FrameBytes], header, out var side);
                if (reservoir >= side.MainDataBegin)
                {
                    return (offsets[start], i * samplesPerFrame);
                }

                // A dropped frame leaves what it had of the old reservoir and all of its own main data.
                reservoir = Math.Min(Math.Min(reservoir, side.MainDataBegin) + side.MainBytes, MaxReservoirBytes);
            }
        }

        return (0, 0);
    }

    private readonly record struct SideInfo(int MainDataBegin, int Part23Bits, int BitsRead, int BitLimit)
    {
        /// <summary>Bytes of main data carried in the frame itself, after its side information.</summary>
        public int MainBytes => (BitLimit - BitsRead) / 8;

        /// <summary>What the reservoir holds after the frame is decoded: the main data it did not use, at most 511 bytes.</summary>
        public int ReservoirAfterDecoding => Math.Min(MainDataBegin + MainBytes - ((Part23Bits + 7) / 8), MaxReservoirBytes);
    }

    /// <summary>Reads the frame's side information; false when the decoder would find it insane.</summary>
    private static bool TryReadSideInfo(ReadOnlySpan<byte> frame, MpegFrameHeader header, out SideInfo side)
    {
        side = default;
        var bits = new BitReader(frame[4..]);
        if (header.HasCrc)
        {
            bits.Skip(16);
        }

        if (bits.Position + (header.SideInfoBytes * 8) > bits.Limit)
        {
            return false;
        }

        var channels = header.Channels;
        int mainDataBegin;
        var granules = channels;
        if (header.IsMpeg1)
        {
            granules *= 2;
            mainDataBegin = bits.Read(9);
            bits.Skip(7 + granules);
        }
        else
        {
            mainDataBegin = bits.Read(8 + channels) >> channels;
        }

        var part23Sum = 0;
        for (var g = 0; g < granules; g++)
        {
            part23Sum += bits.Read(12);
            if (bits.Read(9) > 288)
            {
                return false;
            }

            bits.Skip(8 + (header.IsMpeg1 ? 4 : 9));
            if (bits.Read(1) == 1)
            {
                if (bits.Read(2) == 0)
                {
                    return false;
                }

                bits.Skip(1 + 10 + 9);
            }
            else
            {
                bits.Skip(15 + 4 + 3);
            }

            bits.Skip((header.IsMpeg1 ? 1 : 0) + 2);
        }

        side = new SideInfo(mainDataBegin, part23Sum, bits.Position, bits.Limit);
        return true;
    }

    /// <summary>An encoder's header frame (Xing, Info or VBRI): silence to a decoder, and not part of the sound.</summary>
    private static bool IsVbrInfoFrame(ReadOnlySpan<byte> frame, MpegFrameHeader header)
    {
        var at = 4 + (header.HasCrc ? 2 : 0) + header.SideInfoBytes;
        if (frame.Length >= at + 4)
        {
            var tag = frame.Slice(at, 4);
            if (tag.SequenceEqual("Xing"u8) || tag.SequenceEqual("Info"u8))
            {
                return true;
            }
        }

        return frame.Length >= 36 + 4 && frame.Slice(36, 4).SequenceEqual("VBRI"u8);
    }

    /// <summary>Skips ID3v2 tags at the start; their sizes are checked against the file.</summary>
    private static bool TrySkipLeadingTags(ReadOnlySpan<byte> file, out int start, out string error)
    {
        start = 0;
        error = "";
        while (file.Length - start >= 3 && file.Slice(start, 3).SequenceEqual("ID3"u8))
        {
            if (file.Length - start < 10)
            {
                error = Truncated;
                return false;
            }

            var tag = file.Slice(start, 10);
            if ((tag[6] | tag[7] | tag[8] | tag[9]) >= 0x80)
            {
                error = NotMpeg;
                return false;
            }

            long size = (tag[6] << 21) | (tag[7] << 14) | (tag[8] << 7) | tag[9];
            size += 10 + ((tag[5] & 0x10) != 0 ? 10 : 0);
            if (start + size > file.Length)
            {
                error = Truncated;
                return false;
            }

            start += (int)size;
        }

        return true;
    }

    /// <summary>
    /// Where trailing tags would begin (an ID3v1 tag, an APEv2 tag, an appended ID3v2 tag), or
    /// the file's end. A "tag" whose size does not fit is not one, and is left to the frame walk.
    /// </summary>
    private static int FindTagsStart(ReadOnlySpan<byte> file, int start)
    {
        var end = file.Length;
        if (end - start >= 128 && file.Slice(end - 128, 3).SequenceEqual("TAG"u8))
        {
            end -= 128;
        }

        if (end - start >= 32 && file.Slice(end - 32, 8).SequenceEqual("APETAGEX"u8))
        {
            var footer = file.Slice(end - 32, 32);
            var size = BitConverter.ToUInt32(footer.Slice(12, 4)) + ((footer[23] & 0x80) != 0 ? 32L : 0);
            if (size <= end - start)
            {
                end -= (int)size;
            }
        }

        if (end - start >= 10 && file.Slice(end - 10, 3).SequenceEqual("3DI"u8))
        {
            var footer = file.Slice(end - 10, 10);
            var size = 20L + ((footer[6] & 0x7F) << 21) + ((footer[7] & 0x7F) << 14) + ((footer[8] & 0x7F) << 7) + (footer[9] & 0x7F);
            if (size <= end - start)
            {
                end -= (int)size;
            }
        }

        return end;
    }

    private ref struct BitReader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> data = data;

        public int Position { get; private set; }

        public readonly int Limit => data.Length * 8;

        public void Skip(int count) => Position += count;

        /// <summary>Reads up to 24 bits, most significant first; bits past the end read as 0.</summary>
        public int Read(int count)
        {
            var value = 0;
            for (var i = 0; i < count; i++, Position++)
            {
                var index = Position >> 3;
                var bit = index < data.Length ? (data[index] >> (7 - (Position & 7))) & 1 : 0;
                value = (value << 1) | bit;
            }

            return value;
        }
    }
}
