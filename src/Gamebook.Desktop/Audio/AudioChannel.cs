using System.Runtime.InteropServices;
using Gamebook.Engine.Audio;
using Gamebook.Engine.Diagnostics;
using Raylib_cs;

namespace Gamebook.Desktop.Audio;

/// <summary>
/// One source's stream on the device: a Raylib music stream over the clip's checked MPEG frames
/// and the silence after them, read in place from the clip (or over a WAV image of a PCM clip,
/// held in native memory for as long as the stream reads from it).
/// <para>
/// Pause and play pause and resume the stream where it is. A playhead moved by hand (a seek, a
/// new clip, a stop) opens a new stream at the nearest decoder start point the clip's frame
/// offsets give, a few frames before the playhead, and skips to it: a seek late in a long clip
/// decodes a few frames, not the whole clip up to there.
/// </para>
/// </summary>
internal sealed unsafe class AudioChannel : IDisposable
{
    // Raylib stops a stream as soon as it has queued its last frames; this much silence after
    // a PCM clip means only silence is cut, whatever the device's buffer size (MPEG clips carry
    // their own, AudioClip.StreamingSilence).
    private const float TrailingSilence = 1f;

    private AudioClip? clip;
    private Music music;
    private void* wavData;
    private int wavBytes;
    private bool loaded;
    private bool failed;
    private bool streaming;
    private long version = long.MinValue;
    private float volume = -1;

    // The clip's time at the start of the stream now open (streams of MPEG clips start near the playhead).
    private float streamStart;

    public long SeenFrame { get; set; }

    /// <summary>Whether the stream is playing (not paused, stopped or unopened).</summary>
    public bool IsStreaming => streaming;

    /// <summary>Streams opened on the device so far, by every channel (for tests).</summary>
    internal static long StreamsOpened { get; private set; }

    public void Follow(AudioSource source, bool wanted)
    {
        if (!ReferenceEquals(clip, source.clip))
        {
            Unload();
            clip = source.clip;
            failed = false;
        }

        if (!wanted)
        {
            if (streaming)
            {
                Raylib.PauseMusicStream(music);
                streaming = false;
            }

            return;
        }

        if (failed)
        {
            return;
        }

        if (source.Version != version || !loaded)
        {
            if (!Open(source.time))
            {
                return;
            }

            Raylib.PlayMusicStream(music);
            version = source.Version;
            streaming = true;
        }
        else if (!streaming)
        {
            Raylib.ResumeMusicStream(music);
            streaming = true;
        }

        if (volume != source.volume)
        {
            volume = source.volume;
            Raylib.SetMusicVolume(music, volume);
        }

        Raylib.UpdateMusicStream(music);
        if (Raylib.IsMusicStreamPlaying(music))
        {
            source.SyncPlayhead(streamStart + Raylib.GetMusicTimePlayed(music));
        }
    }

    public void Dispose() => Unload();

    /// <summary>Opens a stream that plays the clip from <paramref name="seconds"/>; false (and one log line) when the device cannot stream it.</summary>
    private bool Open(float seconds)
    {
        CloseStream();
        var at = (int)Math.Clamp(MathF.Round(seconds * clip!.Frequency), 0, clip.FrameCount);
        var skip = at;
        streamStart = 0;
        if (!clip.StreamingData.IsEmpty)
        {
            var (offset, first) = clip.MpegSeekPoint(at);
            var data = clip.StreamingData;
            fixed (byte* frames = data.Span)
            fixed (byte* typeName = ".mp3\0"u8)
            {
                // The clip's frames never move (see AudioClip.StreamingData), so the stream may keep reading them after this.
                music = Raylib.LoadMusicStreamFromMemory((sbyte*)typeName, frames + offset, data.Length - offset);
            }

            streamStart = (float)first / clip.Frequency;
            skip = at - first;
        }
        else
        {
            if (wavData is null)
            {
                var image = WavImage.Of(clip, TrailingSilence);
                wavData = NativeMemory.Alloc((nuint)image.Length);
                wavBytes = image.Length;
                image.CopyTo(new Span<byte>(wavData, image.Length));
            }

            fixed (byte* typeName = ".wav\0"u8)
            {
                music = Raylib.LoadMusicStreamFromMemory((sbyte*)typeName, (byte*)wavData, wavBytes);
            }
        }

        if (!Raylib.IsMusicValid(music))
        {
            Log.Warning($"Narration clip {clip.Name} could not be streamed to the audio device; it plays silently.");
            music = default;
            failed = true;
            return false;
        }

        if (streamStart == 0)
        {
            var expected = clip.FrameCount + (clip.StreamingData.IsEmpty ? WavImage.SilentFrames(clip, TrailingSilence) : MpegSilence.AppendedFrames(clip.MpegData.Span, AudioClip.StreamingSilence));
            if (music.FrameCount != expected)
            {
                // The clock ends the clip at its walked length; a stream of another length would end early or late.
                Log.Warning($"Narration clip {clip.Name} streams {music.FrameCount} frames where {expected} were expected.");
            }
        }

        StreamsOpened++;
        music.Looping = false;
        if (skip > 0)
        {
            // Half a sample in, so the library's rounding down lands on the sample meant.
            Raylib.SeekMusicStream(music, (skip + 0.5f) / clip.Frequency);
        }

        loaded = true;
        volume = -1;
        return true;
    }

    private void CloseStream()
    {
        if (loaded)
        {
            Raylib.UnloadMusicStream(music);
            music = default;
            loaded = false;
        }

        streaming = false;
    }

    private void Unload()
    {
        CloseStream();
        if (wavData is not null)
        {
            NativeMemory.Free(wavData);
            wavData = null;
        }

        version = long.MinValue;
    }
}
