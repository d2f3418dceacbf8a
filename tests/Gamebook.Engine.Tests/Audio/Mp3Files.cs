namespace Gamebook.Engine.Tests.AudioTests;

/// <summary>
/// Small MP3 files committed beside the tests, and damaged copies made from them. The files were
/// voiced with espeak-ng and encoded with lame:
/// <list type="bullet">
/// <item>narration.mp3: the narration format, 22.05 kHz mono CBR 48 kbit/s, no header frame;</item>
/// <item>stereo-vbr.mp3: 22.05 kHz joint stereo VBR (-V 9), with a Xing frame;</item>
/// <item>mpeg1-info.mp3: 44.1 kHz joint stereo CBR 64 kbit/s, with an Info frame;</item>
/// <item>tagged-crc.mp3: 16 kHz mono 24 kbit/s with CRCs (-p), an ID3v2 and an ID3v1 tag.</item>
/// </list>
/// </summary>
internal static class Mp3Files
{
    public const string Narration = "narration.mp3";

    public static readonly string[] All = [Narration, "stereo-vbr.mp3", "mpeg1-info.mp3", "tagged-crc.mp3"];

    public static string Folder { get; } = FindFolder();

    public static byte[] Read(string name) => File.ReadAllBytes(Path.Combine(Folder, name));

    /// <summary>Offsets of every frame of an untagged CBR/VBR file, found by following the frame sizes.</summary>
    public static List<int> FrameOffsets(byte[] file)
    {
        var offsets = new List<int>();
        for (var pos = 0; pos + 4 <= file.Length;)
        {
            offsets.Add(pos);
            pos += FrameSize(file.AsSpan(pos));
        }

        return offsets;
    }

    /// <summary>A WAV file of a short tone, as a sound editor would write it.</summary>
    public static byte[] Wav()
    {
        const int rate = 22050;
        var samples = new short[rate / 2];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (short)(8000 * Math.Sin(i * 2 * Math.PI * 440 / rate));
        }

        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write("RIFF"u8);
        writer.Write(36 + (samples.Length * 2));
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(rate);
        writer.Write(rate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(samples.Length * 2);
        foreach (var s in samples)
        {
            writer.Write(s);
        }

        writer.Flush();
        return stream.ToArray();
    }

    private static int FrameSize(ReadOnlySpan<byte> h)
    {
        var mpeg1 = ((h[1] >> 3) & 3) == 3;
        int[] bitrates = mpeg1 ? [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320] : [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160];
        var rate = new[] { 44100, 48000, 32000 }[(h[2] >> 2) & 3] / (((h[1] >> 3) & 3) switch { 3 => 1, 2 => 2, _ => 4 });
        return ((mpeg1 ? 144 : 72) * bitrates[h[2] >> 4] * 1000 / rate) + ((h[2] >> 1) & 1);
    }

    private static string FindFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Gamebook.sln")))
            {
                return Path.Combine(dir.FullName, "tests", "Gamebook.Engine.Tests", "Audio", "Fixtures");
            }
        }

        throw new DirectoryNotFoundException("The repository root (Gamebook.sln) was not found above the test assembly.");
    }
}
