namespace Gamebook.Engine.Services;

/// <summary>
/// What one scene runs on: its data folder, its content, its log, its fonts, whether a sound
/// device and the network are there, how links are opened and files flushed, whether motion is
/// instant, and the game's own services. A host builds one set and hands it to its scene; two
/// scenes with two sets (two data folders, two logs) run side by side in one process.
/// <para>
/// Components reach the set through their scene (<c>Component.Services</c>). Code with no scene
/// at hand (the front doors <c>Log</c>, <c>AppPaths</c>, <c>Resources</c> …) reads
/// <see cref="Current"/>: the set its host made current while it builds, steps or feeds input to
/// its scene. That is held in an <see cref="AsyncLocal{T}"/>, so it flows into the tasks and
/// awaits started from there; code on a thread that carries none (a native call-back) reads the
/// <see cref="Process"/> set, the one a program with a single scene runs on.
/// </para>
/// <para>
/// The engine's plain values are properties here. A service whose type belongs to a higher
/// area (the resource store, the fonts, the log's sinks, the game's services) is kept in a slot
/// by its type, and that area gives it a property of its own on this set.
/// </para>
/// </summary>
public sealed class ServiceSet
{
    private static readonly AsyncLocal<ServiceSet?> Ambient = new();
    private readonly Lock slotsLock = new();
    private object[] slots = [];
    private volatile bool forceOffline;
    private volatile bool audioSilent = true;
    private volatile bool audioDeviceMissing;

    /// <summary>The set of code that runs outside any host's scope: the desktop program's one set.</summary>
    public static ServiceSet Process { get; } = new();

    /// <summary>The set of the scene whose work is running here, else <see cref="Process"/>.</summary>
    public static ServiceSet Current => Ambient.Value ?? Process;

    /// <summary>The folder for saves, narration and the log; null for the system's per-user folder.</summary>
    public string? DataPath { get; set; }

    /// <summary>The data folder takes no new files but holds a saved game: nothing is saved.</summary>
    public bool DataReadOnly { get; set; }

    /// <summary>The offline setting: the network counts as unreachable whatever the system says.</summary>
    public bool ForceOffline
    {
        get => forceOffline;
        set => forceOffline = value;
    }

    /// <summary>What hands a checked URL to the system; null for the system's own opener.</summary>
    public Action<string>? UrlLauncher { get; set; }

    /// <summary>Keeps the screen awake and says whether it could; null where the desktop offers no way.</summary>
    public Func<bool>? KeepScreenAwake { get; set; }

    /// <summary>Whether saved files are forced to the disk before they replace the old ones (only benchmarks turn it off).</summary>
    public bool FlushToDisk { get; set; } = true;

    /// <summary>Reduced motion: animations and glides jump to their end.</summary>
    public bool InstantMotion { get; set; }

    /// <summary>Whether sources go unheard (true until a host opens a sound device).</summary>
    public bool AudioSilent
    {
        get => audioSilent;
        set => audioSilent = value;
    }

    /// <summary>A host tried to open a sound device and none could be opened: the screen says so.</summary>
    public bool AudioDeviceMissing
    {
        get => audioDeviceMissing;
        set => audioDeviceMissing = value;
    }

    /// <summary>The service of type <typeparamref name="T"/> in this set, or null.</summary>
    public T? Find<T>()
        where T : class
    {
        foreach (var slot in Volatile.Read(ref slots))
        {
            if (slot is T found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The service of type <typeparamref name="T"/>, made by <paramref name="create"/> on first use.</summary>
    public T Get<T>(Func<T> create)
        where T : class
    {
        if (Find<T>() is { } found)
        {
            return found;
        }

        lock (slotsLock)
        {
            if (Find<T>() is { } made)
            {
                return made;
            }

            var service = create();
            slots = [.. slots, service];
            return service;
        }
    }

    /// <summary>Puts <paramref name="service"/> in the slot of type <typeparamref name="T"/>; null empties it.</summary>
    public ServiceSet Set<T>(T? service)
        where T : class
    {
        lock (slotsLock)
        {
            var kept = slots.Where(slot => slot is not T);
            slots = service is null ? [.. kept] : [.. kept, service];
        }

        return this;
    }

    /// <summary>
    /// Makes this the current set until the returned scope ends, then puts back the one before.
    /// Costs nothing when it is current already (a frame of a scene whose host runs in its scope).
    /// </summary>
    public Scope Enter()
    {
        var before = Ambient.Value;
        if ((before ?? Process) == this)
        {
            return default;
        }

        Ambient.Value = this;
        return new Scope(before, true);
    }

    /// <summary>
    /// Makes this the current set for the rest of the calling flow and the work it starts (a
    /// program's start, a test that runs one scene).
    /// </summary>
    public void MakeCurrent() => Ambient.Value = this;

    /// <summary>Ends an <see cref="Enter"/>: the set current before it is current again.</summary>
    public readonly struct Scope(ServiceSet? before, bool entered) : IDisposable
    {
        public void Dispose()
        {
            if (entered)
            {
                Ambient.Value = before;
            }
        }
    }
}
