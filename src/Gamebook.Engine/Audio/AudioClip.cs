namespace Gamebook.Engine.Audio;

/// <summary>
/// A decoded piece of sound: interleaved 16-bit PCM samples with their channel count and rate.
/// The length is the time the sound takes to play.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    public string Name { get; set; }

    /// <summary>Interleaved samples: frame i of channel c is at i * Channels + c.</summary>
    public short[] Samples { get; }

    public int Channels { get; }

    public int Frequency { get; }

    /// <summary>Number of sample frames (one sample per channel).</summary>
    public int FrameCount => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)FrameCount / Frequency;

    public override string ToString() => $"{Name} ({Length:0.00} s, {Channels} ch, {Frequency} Hz)";
}
