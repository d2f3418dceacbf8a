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
/// The device is opened on a thread of its own, because opening it can block for as long as a
/// sound server takes to answer (one that accepts and never answers holds it for a minute):
/// the window draws and takes input meanwhile, sources play on the scene's clock, and the
/// device takes over once it is ready. When no device can be opened, or none is ready within
/// <see cref="OpenDeadline"/>, the log says so once, the screen says the narration is silent,
/// and <see cref="AudioOutput.IsSilent"/> stays true; sources then play silent on the scene's
/// clock, exactly as on the headless host.
/// </para>
/// </summary>
internal sealed class AudioDevice : IDisposable
{
    public const string SilentMessage = "No audio device: narration plays silently";

    /// <summary>How long the device may take to open before the narration runs silent instead.</summary>
    public static readonly TimeSpan OpenDeadline = TimeSpan.FromSeconds(2);

    private readonly Dictionary<AudioSource, AudioChannel> channels = [];
    private readonly List<AudioSource> gone = [];
    private readonly System.Diagnostics.Stopwatch sinceOpen = System.Diagnostics.Stopwatch.StartNew();
    private readonly TimeSpan deadline;
    private Thread? opener;
    private volatile bool opened;
    private long frame;
    private bool disposed;
    private bool pending;

    private AudioDevice(TimeSpan deadline)
    {
        this.deadline = deadline;
        pending = true;
    }

    /// <summary>Whether sound reaches a real device.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Whether the device is still being opened.</summary>
    public bool IsOpening => pending;

    /// <summary>Whether any stream is playing now.</summary>
    public bool IsPlaying
    {
        get
        {
            foreach (var channel in channels.Values)
            {
                if (channel.IsStreaming)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Number of streams held (for tests).</summary>
    internal int StreamCount => channels.Count;

    /// <summary>
    /// Starts opening the device (in the window, after the window is open; it needs no window)
    /// and returns at once; <see cref="Update"/> takes the device up when it is ready.
    /// </summary>
    public static AudioDevice Open() => Open(OpenDeadline);

    internal static AudioDevice Open(TimeSpan deadline)
    {
        AudioOutput.IsSilent = true;
        AudioDevice? device = null;
        var opener = new Thread(() =>
        {
            Raylib.InitAudioDevice();
            device!.opened = true;
        })
        {
            IsBackground = true,
            Name = "audio device opener",
        };
        device = new AudioDevice(deadline) { opener = opener };
        opener.Start();
        return device;
    }

    /// <summary>
    /// Waits (for tests) until the opening has ended, however long it takes, and takes up the
    /// device as a frame would; true when it is open. A test must not go on while the opening
    /// thread still runs: a second device opened beside it would share the native state.
    /// </summary>
    internal bool WaitUntilSettled()
    {
        opener?.Join();
        if (pending)
        {
            Settle();
        }

        return IsOpen;
    }

    /// <summary>Feeds the device from the scene's sources; call once a frame, after the scene's step.</summary>
    public void Update(Scene scene)
    {
        if (pending)
        {
            Settle();
        }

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

        // A device still opening (its thread held by a server that never answers) is left to
        // the process's end: closing it now would wait for that thread.
        if (opened)
        {
            Raylib.CloseAudioDevice();
        }

        IsOpen = false;
        AudioOutput.IsSilent = true;
    }

    // Takes up the device once its thread has opened it, or gives up on it at the deadline.
    private void Settle()
    {
        if (opened)
        {
            pending = false;

            // A missing device can still hand out streams that look valid: only this answer counts.
            IsOpen = Raylib.IsAudioDeviceReady();
        }
        else if (sinceOpen.Elapsed >= deadline)
        {
            pending = false;
            Log.Warning($"{SilentMessage} (the sound device did not open within {deadline.TotalSeconds:0.#} s)");
            AudioOutput.IsSilent = true;
            AudioOutput.DeviceMissing = true;
            return;
        }
        else
        {
            return;
        }

        if (!IsOpen)
        {
            Log.Warning(SilentMessage);
        }

        AudioOutput.IsSilent = !IsOpen;
        AudioOutput.DeviceMissing = !IsOpen;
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
