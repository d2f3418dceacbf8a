using Gamebook.Engine.Scene;

namespace Gamebook.Engine.Audio;

/// <summary>
/// Plays one clip with its own playhead, which runs on the scene's clock while playing and stops
/// at the clip's end (the playhead then returns to 0). The window's audio device follows the
/// sources it finds; with no device, playback runs silent on the same clock.
/// </summary>
public sealed class AudioSource : Component
{
    private float playhead;
    private float volumeValue = 1;
    private AudioClip? clipValue;

    public AudioClip? clip
    {
        get => clipValue;
        set
        {
            if (clipValue == value)
            {
                return;
            }

            clipValue = value;
            playhead = 0;
            isPlaying = false;
            Version++;
        }
    }

    public bool isPlaying { get; private set; }

    /// <summary>Volume 0 to 1.</summary>
    public float volume
    {
        get => volumeValue;
        set => volumeValue = Math.Clamp(float.IsFinite(value) ? value : 0, 0, 1);
    }

    /// <summary>The playback position in seconds, kept within the clip.</summary>
    public float time
    {
        get => playhead;
        set
        {
            playhead = clipValue is null ? 0 : Math.Clamp(float.IsFinite(value) ? value : 0, 0, clipValue.Length);
            Version++;
        }
    }

    /// <summary>
    /// Changes whenever the clip is replaced or the playhead is moved other than by playing (set
    /// by hand, stopped, rewound at the end); the device starts its stream over at the playhead
    /// then. Pausing and playing leave it: the device pauses and resumes where it is.
    /// </summary>
    public long Version { get; private set; }

    public void Play()
    {
        if (clipValue is null)
        {
            return;
        }

        if (playhead >= clipValue.Length)
        {
            playhead = 0;
            Version++;
        }

        isPlaying = true;
    }

    public void Pause() => isPlaying = false;

    public void Stop()
    {
        isPlaying = false;
        playhead = 0;
        Version++;
    }

    /// <summary>Lets an audio device report where it really is, so the playhead follows the sound heard.</summary>
    public void SyncPlayhead(float seconds)
    {
        if (clipValue is not null && isPlaying)
        {
            playhead = Math.Clamp(seconds, 0, clipValue.Length);
        }
    }

    protected internal override void Update()
    {
        if (!isPlaying || clipValue is null)
        {
            return;
        }

        playhead += Time.DeltaTime;
        if (playhead >= clipValue.Length)
        {
            isPlaying = false;
            playhead = 0;
            Version++;
        }
    }
}
