namespace Gamebook.Engine.Audio;

/// <summary>
/// Whether sources are heard. Silent until a host opens a real audio device (the headless host
/// never does); the screen can read it to say that narration plays without sound.
/// </summary>
public static class AudioOutput
{
    private static volatile bool silent = true;

    public static bool IsSilent
    {
        get => silent;
        set => silent = value;
    }

    /// <summary>True once a host tried to open a sound device and none could be opened: the screen says so.</summary>
    public static bool DeviceMissing { get; set; }
}
