using System.Collections.Concurrent;
using System.Numerics;
using Gamebook.Engine.Loop;
using Gamebook.Engine.Services;

namespace Gamebook.Engine.Scene;

/// <summary>
/// A tree of objects under one root, driven by one clock. <see cref="Step"/> runs one frame:
/// <list type="number">
/// <item>work posted from other threads (completions of downloads and decodes) runs;</item>
/// <item>the time advances to the clock's reading;</item>
/// <item>pending <c>Start</c> call-backs run, in the order the components were enabled;</item>
/// <item><c>Update</c> runs on every active, enabled component, parents before children;</item>
/// <item>due routines resume, in the order they were started;</item>
/// <item>due delayed calls run;</item>
/// <item>objects removed during the frame get their removal call-backs.</item>
/// </list>
/// Objects added or removed during a step take part from the next phase that visits them;
/// every phase walks a snapshot, so no list changes under a loop.
/// </summary>
public sealed class Scene
{
    private readonly ConcurrentQueue<Action> posted = new();
    private readonly List<Component> startQueue = [];
    private readonly List<Component> destroyQueue = [];
    private readonly List<Component> updateScratch = [];
    private readonly List<Task> trackedWork = [];
    private readonly Lock partsLock = new();
    private double lastClock;
    private object[] parts = [];

    /// <param name="services">What the scene's components run on; the current services when none are given.</param>
    public Scene(IClock clock, Vector2? canvasSize = null, ServiceSet? services = null)
    {
        Services = services ?? ServiceSet.Current;
        Clock = clock;
        CanvasSize = canvasSize ?? new Vector2(DesignWidth, 1920);
        Routines = new RoutineRunner(() => Time);
        DelayedCalls = new DelayedCalls(() => Time);
        Root = new GameObject(this, "(root)");
        Root.Rect.Stretch();
        SyncContext = new FrameSynchronizationContext(this);
        lastClock = clock.Now;
        Time = new FrameTime(0, 0, 0);
    }

    /// <summary>The width of the design canvas; every size in the UI is in these units.</summary>
    public const float DesignWidth = 1080;

    private Vector2 canvasSize;

    public IClock Clock { get; }

    /// <summary>
    /// The services the host built for this scene. A frame, a pause and work run on the loop see
    /// them as the current services, and so do the tasks started from there.
    /// </summary>
    public ServiceSet Services { get; }

    public GameObject Root { get; }

    /// <summary>The canvas the root fills, in design units (the host sets it from the window).</summary>
    public Vector2 CanvasSize
    {
        get => canvasSize;
        set
        {
            if (canvasSize != value)
            {
                canvasSize = value;
                MarkLayoutChanged();
            }
        }
    }

    public FrameTime Time { get; private set; }

    /// <summary>Posts continuations of awaited tasks back onto the frame loop.</summary>
    public SynchronizationContext SyncContext { get; }

    /// <summary>Counts layout-affecting changes; drawing caches compare it to skip work on idle frames.</summary>
    public long LayoutVersion { get; private set; }

    internal RoutineRunner Routines { get; }

    internal DelayedCalls DelayedCalls { get; }

    /// <summary>Number of routines and delayed calls still pending (for tests and diagnostics).</summary>
    public int PendingWork => Routines.Count + DelayedCalls.Count + startQueue.Count;

    /// <summary>
    /// Counts a task off the frame thread whose outcome this scene takes in (by a posted action or
    /// a routine), so that a host on a manual clock can let it finish before time moves.
    /// </summary>
    public void Track(Task task)
    {
        lock (trackedWork)
        {
            trackedWork.RemoveAll(t => t.IsCompleted);
            trackedWork.Add(task);
        }
    }

    /// <summary>True while a tracked task, or a task a routine waits on, still runs.</summary>
    public bool IsWorkRunning
    {
        get
        {
            lock (trackedWork)
            {
                return trackedWork.Exists(t => !t.IsCompleted) || Routines.WaitsOnTask(running: true);
            }
        }
    }

    /// <summary>
    /// True while work off the frame thread has something left for the frame loop: it still runs,
    /// its posted outcome waits for the next frame, or a routine waiting on it has yet to resume.
    /// </summary>
    public bool HasBackgroundWork => IsWorkRunning || !posted.IsEmpty || Routines.WaitsOnTask(running: false);

    /// <summary>Queues work to run on the frame loop at the start of the next step. Safe from any thread.</summary>
    public void Post(Action action) => posted.Enqueue(action);

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        using var scope = Services.Enter();
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        try
        {
            RunPosted();
            var now = Clock.Now;
            var delta = (float)Math.Max(0, now - lastClock);
            lastClock = now;
            Time = new FrameTime(Time.Time + delta, delta, Time.FrameCount + 1);

            RunStarts();
            RunUpdates();
            Routines.Tick();
            DelayedCalls.Tick();
            RunStarts();
            RunDestroys();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Tells every active component that the app was paused (minimised) or resumed.</summary>
    public void SetApplicationPaused(bool paused)
    {
        using var scope = Services.Enter();
        foreach (var component in Root.GetComponentsInChildren<Component>().ToArray())
        {
            if (component.isActiveAndEnabled)
            {
                component.Guard(nameof(Component.OnApplicationPause), () => component.OnApplicationPause(paused));
            }
        }
    }

    /// <summary>Runs an action with this scene's synchronisation context, so awaits inside it resume on the frame loop.</summary>
    public void RunOnLoop(Action action)
    {
        using var scope = Services.Enter();
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        try
        {
            action();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    internal void MarkLayoutChanged() => LayoutVersion++;

    /// <summary>
    /// The scene's one part of type <typeparamref name="T"/>, made by <paramref name="create"/> on
    /// first use. Parts are what the layers above the scene keep per scene (the input's event
    /// system), so the scene holds them without knowing them.
    /// </summary>
    internal T Part<T>(Func<Scene, T> create)
        where T : class
    {
        foreach (var part in parts)
        {
            if (part is T found)
            {
                return found;
            }
        }

        lock (partsLock)
        {
            foreach (var part in parts)
            {
                if (part is T found)
                {
                    return found;
                }
            }

            var made = create(this);
            parts = [.. parts, made];
            return made;
        }
    }

    internal void QueueStart(Component component) => startQueue.Add(component);

    internal void QueueDestroyed(Component component) => destroyQueue.Add(component);

    private void RunPosted()
    {
        // Only what was posted before this step began: work posted meanwhile waits a frame.
        var count = posted.Count;
        for (var i = 0; i < count && posted.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Diagnostics.Log.Exception("Posted work", e);
            }
        }
    }

    private void RunStarts()
    {
        while (startQueue.Count > 0)
        {
            var batch = startQueue.ToArray();
            startQueue.Clear();
            foreach (var component in batch)
            {
                component.RunStart();
            }
        }
    }

    private void RunUpdates()
    {
        updateScratch.Clear();
        CollectUpdatable(Root, updateScratch);
        for (var i = 0; i < updateScratch.Count; i++)
        {
            var component = updateScratch[i];
            if (component.isActiveAndEnabled && component.Started)
            {
                // Called directly rather than through Guard: a delegate per component per frame would allocate.
                try
                {
                    component.Update();
                }
                catch (Exception e)
                {
                    component.ReportException(nameof(Component.Update), e);
                }
            }
        }
    }

    private static void CollectUpdatable(GameObject obj, List<Component> into)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.enabled && UpdateOverrides.Has(component.GetType()))
            {
                into.Add(component);
            }
        }

        var children = obj.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            CollectUpdatable(children[i], into);
        }
    }

    private void RunDestroys()
    {
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var component in batch)
            {
                component.RunDestroy();
            }
        }
    }

    /// <summary>Remembers which component types override Update, so the loop skips the rest.</summary>
    private static class UpdateOverrides
    {
        private static readonly ConcurrentDictionary<Type, bool> Cache = new();

        public static bool Has([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Component.Methods)] Type type)
        {
            if (!Cache.TryGetValue(type, out var has))
            {
                has = type.GetMethod(nameof(Component.Update), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);
                Cache.TryAdd(type, has);
            }

            return has;
        }
    }

    private sealed class FrameSynchronizationContext(Scene scene) : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => scene.Post(() => d(state));

        public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException("Synchronous sends to the frame loop would deadlock it.");

        public override SynchronizationContext CreateCopy() => this;
    }
}
