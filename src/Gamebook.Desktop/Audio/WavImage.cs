using Gamebook.Engine.Audio;

namespace Gamebook.Desktop.Audio;

/// <summary>A PCM clip as the bytes of a 16-bit WAV file, so the device streams it like a file.</summary>
internal static class WavImage
{
    public static byte[] Of(AudioClip clip, float trailingSilence)
    {
        var samples = clip.GetSamples();
        var silence = SilentFrames(clip, trailingSilence) * clip.Channels;
        var dataBytes = (samples.Length + silence) * 2;
        var image = new byte[44 + dataBytes];
        using var writer = new BinaryWriter(new MemoryStream(image));
        writer.Write("RIFF"u8);
        writer.Write(36 + dataBytes);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)clip.Channels);
        writer.Write(clip.Frequency);
        writer.Write(clip.Frequency * clip.Channels * 2);
        writer.Write((short)(clip.Channels * 2));
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(dataBytes);
        foreach (var sample in samples)
        {
            writer.Write(sample);
        }

        return image;
    }

    /// <summary>The sample frames of silence <see cref="Of"/> puts after the clip.</summary>
    public static int SilentFrames(AudioClip clip, float seconds) => (int)Math.Ceiling(seconds * clip.Frequency);
}
