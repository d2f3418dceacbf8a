using Gamebook.Engine.Audio;
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Scene;
using Raylib_cs;

namespace Gamebook.Desktop.Audio;

/// <summary>
/// The window's sound: Raylib's audio device, fed from the scene's audio sources. Once a frame,
/// after the scene has stepped, <see cref="Update"/> finds every source in the scene and keeps
/// one stream per playing source in step with it: started at the source's playhead, restarted
/// there whenever the source changes by hand (play, seek, new clip), paused with it, at its
/// volume. While a stream plays, the source's playhead follows the stream's real position, so
/// the time slider shows what is heard.
/// <para>
/// When no device can be opened the log says so once and <see cref="AudioOutput.IsSilent"/>
/// stays true; sources then play silent on the scene's clock, exactly as on the headless host.
/// </para>
/// </summary>
internal sealed class AudioDevice : IDisposable
{
    public const string SilentMessage = "No audio device: narration plays silently";

    private readonly Dictionary<AudioSource, AudioChannel> channels = [];
    private readonly List<AudioSource> gone = [];
    private long frame;
    private bool disposed;

    private AudioDevice(bool open) => IsOpen = open;

    /// <summary>Whether sound reaches a real device.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Number of streams held (for tests).</summary>
    internal int StreamCount => channels.Count;

    /// <summary>Opens the device (in the window, after the window is open; it needs no window).</summary>
    public static AudioDevice Open()
    {
        Raylib.InitAudioDevice();

        // A missing device can still hand out streams that look valid: only this answer counts.
        var ready = Raylib.IsAudioDeviceReady();
        if (!ready)
        {
            Log.Warning(SilentMessage);
        }

        AudioOutput.IsSilent = !ready;
        AudioOutput.DeviceMissing = !ready;
        return new AudioDevice(ready);
    }

    /// <summary>Feeds the device from the scene's sources; call once a frame, after the scene's step.</summary>
    public void Update(Scene scene)
    {
        if (!IsOpen)
        {
            return;
        }

        frame++;
        Visit(scene.Root);
        foreach (var (source, channel) in channels)
        {
            if (channel.SeenFrame != frame)
            {
                gone.Add(source);
            }
        }

        foreach (var source in gone)
        {
            channels.Remove(source, out var channel);
            channel!.Dispose();
        }

        gone.Clear();
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        foreach (var channel in channels.Values)
        {
            channel.Dispose();
        }

        channels.Clear();
        if (IsOpen)
        {
            Raylib.CloseAudioDevice();
            IsOpen = false;
        }

        AudioOutput.IsSilent = true;
    }

    // Inactive objects are walked too, so that a source whose panel was hidden falls silent.
    private void Visit(GameObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is AudioSource source)
            {
                Feed(source);
            }
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i]);
        }
    }

    private void Feed(AudioSource source)
    {
        var wanted = source.clip is not null && source.isPlaying && source.isActiveAndEnabled;
        if (!channels.TryGetValue(source, out var channel))
        {
            if (!wanted)
            {
                return;
            }

            channel = new AudioChannel();
            channels.Add(source, channel);
        }

        channel.SeenFrame = frame;
        channel.Follow(source, wanted);
    }
}
