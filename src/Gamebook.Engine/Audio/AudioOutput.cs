using Gamebook.Engine.Services;

namespace Gamebook.Engine.Audio;

/// <summary>
/// Whether the current scene's sources are heard. Silent until a host opens a real audio device
/// (the headless host never does); the screen can read it to say that narration plays without sound.
/// </summary>
public static class AudioOutput
{
    public static bool IsSilent
    {
        get => ServiceSet.Current.AudioSilent;
        set => ServiceSet.Current.AudioSilent = value;
    }

    /// <summary>True once a host tried to open a sound device and none could be opened: the screen says so.</summary>
    public static bool DeviceMissing
    {
        get => ServiceSet.Current.AudioDeviceMissing;
        set => ServiceSet.Current.AudioDeviceMissing = value;
    }
}
