namespace Gamebook.Engine.Audio;

/// <summary>
/// The four-byte header that starts every MPEG audio frame. Only Layer III with a coded bitrate
/// is accepted: that is what narration files are, and it keeps the decoder away from layers and
/// free-format streams it is never asked to play.
/// </summary>
internal readonly struct MpegFrameHeader
{
    private static readonly int[] Mpeg1Bitrates = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
    private static readonly int[] Mpeg2Bitrates = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160];
    private static readonly int[] Mpeg1Rates = [44100, 48000, 32000];

    private MpegFrameHeader(byte b1, byte b2, byte b3)
    {
        IsMpeg1 = ((b1 >> 3) & 3) == 3;
        var divisor = ((b1 >> 3) & 3) switch { 3 => 1, 2 => 2, _ => 4 };
        Frequency = Mpeg1Rates[(b2 >> 2) & 3] / divisor;
        HasCrc = (b1 & 1) == 0;
        IsMono = (b3 >> 6) == 3;
        var bitrate = (IsMpeg1 ? Mpeg1Bitrates : Mpeg2Bitrates)[b2 >> 4] * 1000;
        var padding = (b2 >> 1) & 1;
        FrameBytes = ((IsMpeg1 ? 144 : 72) * bitrate / Frequency) + padding;
        CompatibilityKey = (b1 & 0xFE) << 8 | (b2 & 0x0C) | (IsMono ? 1 : 0);
    }

    public bool IsMpeg1 { get; }

    public int Frequency { get; }

    public bool HasCrc { get; }

    public bool IsMono { get; }

    public int Channels => IsMono ? 1 : 2;

    /// <summary>The whole frame, header included.</summary>
    public int FrameBytes { get; }

    public int SamplesPerFrame => IsMpeg1 ? 1152 : 576;

    /// <summary>Bytes of side information after the header (and its CRC).</summary>
    public int SideInfoBytes => IsMpeg1 ? (IsMono ? 17 : 32) : (IsMono ? 9 : 17);

    /// <summary>Frames of one stream agree on version, layer, rate and mono or not.</summary>
    public int CompatibilityKey { get; }

    public static bool TryParse(ReadOnlySpan<byte> bytes, out MpegFrameHeader header)
    {
        header = default;
        if (bytes.Length < 4 || bytes[0] != 0xFF || (bytes[1] & 0xE0) != 0xE0)
        {
            return false;
        }

        var version = (bytes[1] >> 3) & 3;
        var layer = (bytes[1] >> 1) & 3;
        var bitrateIndex = bytes[2] >> 4;
        var rateIndex = (bytes[2] >> 2) & 3;
        if (version == 1 || layer != 1 || bitrateIndex is 0 or 15 || rateIndex == 3)
        {
            return false;
        }

        header = new MpegFrameHeader(bytes[1], bytes[2], bytes[3]);
        return true;
    }
}
