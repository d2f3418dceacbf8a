using Gamebook.Engine.Diagnostics;
using Raylib_cs;

namespace Gamebook.Engine.Audio;

/// <summary>
/// Turns checked MPEG frames into 16-bit PCM with Raylib's CPU-only decoder (the one the
/// window's device streams with, so tests hear what players hear). It needs no window and no
/// audio device, and is safe to call from any thread.
/// </summary>
internal static class MpegDecoder
{
    // Raylib reports every decoded file on standard output at its default level; the window
    // already keeps it to warnings, and a headless run should be as quiet.
    static MpegDecoder() => Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

    public static unsafe short[] Decode(ReadOnlySpan<byte> frames, int channels, int frameCount)
    {
        var output = new short[frameCount * channels];
        Wave wave;
        fixed (byte* data = frames)
        {
            fixed (byte* type = ".mp3\0"u8)
            {
                wave = Raylib.LoadWaveFromMemory((sbyte*)type, data, frames.Length);
            }
        }

        if (wave.Data == null)
        {
            Log.Warning($"The MPEG decoder gave no sound for {frames.Length} checked bytes; the clip plays silent.");
            return output;
        }

        try
        {
            // Raylib's count is of frames (one sample per channel), whatever the field is called.
            var decoded = (int)wave.SampleCount;
            if (decoded != frameCount || wave.Channels != channels)
            {
                // The walk and the decoder disagree: keep the walked length, which the clock already uses.
                Log.Warning($"The MPEG decoder gave {decoded} frames of {wave.Channels} channels where {frameCount} of {channels} were expected.");
            }

            Copy(wave, channels, Math.Min(decoded, frameCount), output);
            return output;
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    private static unsafe void Copy(Wave wave, int channels, int frames, short[] output)
    {
        var source = (int)wave.Channels;
        for (var f = 0; f < frames; f++)
        {
            for (var c = 0; c < channels; c++)
            {
                var from = (f * source) + Math.Min(c, source - 1);
                output[(f * channels) + c] = wave.SampleSize switch
                {
                    32 => ToShort(((float*)wave.Data)[from]),
                    16 => ((short*)wave.Data)[from],
                    _ => (short)((((byte*)wave.Data)[from] - 128) << 8),
                };
            }
        }
    }

    private static short ToShort(float sample) => (short)Math.Clamp(MathF.Round(sample * 32767f), -32768f, 32767f);
}
