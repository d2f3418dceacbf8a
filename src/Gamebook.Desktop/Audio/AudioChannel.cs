using System.Runtime.InteropServices;
using Gamebook.Engine.Audio;
using Gamebook.Engine.Diagnostics;
using Raylib_cs;

namespace Gamebook.Desktop.Audio;

/// <summary>
/// One source's stream on the device: a Raylib music stream over the clip's checked MPEG frames
/// (or a WAV image of a PCM clip) with silence after it, held in native memory for as long as
/// the stream reads from it.
/// </summary>
internal sealed unsafe class AudioChannel : IDisposable
{
    // Raylib stops a stream as soon as it has queued its last frames; this much silence after
    // the clip means only silence is cut, whatever the device's buffer size.
    private const float TrailingSilence = 1f;

    private AudioClip? clip;
    private Music music;
    private void* data;
    private bool loaded;
    private bool failed;
    private bool streaming;
    private long version = long.MinValue;
    private float volume = -1;

    public long SeenFrame { get; set; }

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

        if (!loaded && !failed)
        {
            Load();
        }

        if (!loaded)
        {
            return;
        }

        if (source.Version != version || !streaming)
        {
            // Start over at the source's playhead: a stopped stream drops what it had queued.
            Raylib.StopMusicStream(music);
            if (source.time > 0)
            {
                Raylib.SeekMusicStream(music, source.time);
            }

            Raylib.PlayMusicStream(music);
            version = source.Version;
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
            source.SyncPlayhead(Raylib.GetMusicTimePlayed(music));
        }
    }

    public void Dispose() => Unload();

    private void Load()
    {
        var image = clip!.MpegData.IsEmpty ? WavImage.Of(clip, TrailingSilence) : MpegSilence.Append(clip.MpegData.Span, TrailingSilence);
        var type = clip.MpegData.IsEmpty ? ".wav" : ".mp3";
        data = NativeMemory.Alloc((nuint)image.Length);
        image.CopyTo(new Span<byte>(data, image.Length));
        fixed (byte* typeName = type == ".wav" ? ".wav\0"u8 : ".mp3\0"u8)
        {
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)typeName, (byte*)data, image.Length);
        }

        if (!Raylib.IsMusicValid(music))
        {
            Log.Warning($"Narration clip {clip.Name} could not be streamed to the audio device; it plays silently.");
            NativeMemory.Free(data);
            data = null;
            failed = true;
            return;
        }

        var expected = clip.FrameCount + (clip.MpegData.IsEmpty ? WavImage.SilentFrames(clip, TrailingSilence) : MpegSilence.AppendedFrames(clip.MpegData.Span, TrailingSilence));
        if (music.FrameCount != expected)
        {
            // The clock ends the clip at its walked length; a stream of another length would end early or late.
            Log.Warning($"Narration clip {clip.Name} streams {music.FrameCount} frames where {expected} were expected.");
        }

        music.Looping = false;
        loaded = true;
        volume = -1;
    }

    private void Unload()
    {
        if (loaded)
        {
            Raylib.UnloadMusicStream(music);
            music = default;
            loaded = false;
        }

        if (data is not null)
        {
            NativeMemory.Free(data);
            data = null;
        }

        streaming = false;
        version = long.MinValue;
    }
}
