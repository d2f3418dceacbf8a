using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Loop;
using Gamebook.Engine.Services;

namespace Gamebook.Engine.Scene;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. The frame loop calls, in this order:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the component is added to an active object or its object first becomes active;</item>
/// <item><see cref="OnEnable"/> right after, and every time the object becomes active again (or <see cref="enabled"/> is set);</item>
/// <item><see cref="Start"/> once, at the start of the next frame step after the first enable;</item>
/// <item><see cref="Update"/> every frame step while enabled and active, before routines and delayed calls;</item>
/// <item><see cref="OnDisable"/> when the object becomes inactive, is removed, or <see cref="enabled"/> is cleared;</item>
/// <item><see cref="OnDestroy"/> at the end of the frame in which the object was removed.</item>
/// </list>
/// <see cref="OnApplicationPause"/> runs when the app is paused or resumed (the window is minimised
/// or restored). Routines started by a component end when its object becomes inactive; delayed
/// calls outlive deactivation and end only when cancelled or when the object is removed.
/// </summary>
// Delayed calls find a component's methods by name, and the loop asks which types override
// Update: every component type keeps its methods, even in a trimmed or native-compiled build.
[DynamicallyAccessedMembers(Methods)]
public abstract class Component : ILoopOwner
{
    /// <summary>The members every component type keeps for the look-ups by name.</summary>
    internal const DynamicallyAccessedMemberTypes Methods = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;
    private readonly List<Routine> routines = [];
    private GameObject? owner;
    private bool isEnabled = true;

    public GameObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public RectTransform rectTransform => gameObject.Rect;

    /// <summary>The services of the scene this component is in (the current ones while it is in none).</summary>
    public ServiceSet Services => owner?.Scene?.Services ?? ServiceSet.Current;

    /// <summary>Whether the component has been added to an object.</summary>
    internal bool IsAttached => owner is not null;

    /// <summary>Whether the component takes call-backs; clearing it runs <see cref="OnDisable"/>.</summary>
    public bool enabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value)
            {
                return;
            }

            isEnabled = value;
            if (this is ILayoutController)
            {
                owner?.Scene?.MarkLayoutChanged();
            }

            if (owner is { ActiveInHierarchy: true })
            {
                if (value)
                {
                    RunEnable();
                }
                else
                {
                    RunDisable();
                }
            }
        }
    }

    /// <summary>True while the component's object is active in the scene and the component is enabled.</summary>
    public bool isActiveAndEnabled => isEnabled && owner is { ActiveInHierarchy: true };

    /// <summary>The frame clock of the scene the component is in.</summary>
    public FrameTime Time => owner?.Scene?.Time ?? default;

    internal bool Awoken { get; private set; }

    internal bool Started { get; private set; }

    internal bool IsEnabledNow { get; private set; }

    internal bool Destroyed { get; private set; }

    public T? GetComponent<T>()
        where T : class => gameObject.GetComponent<T>();

    // Call-backs -------------------------------------------------------------------------------

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    // Routines ---------------------------------------------------------------------------------

    /// <summary>
    /// Starts a routine: it runs now up to its first yield, then the frame loop resumes it. A
    /// routine may yield null (the next frame), <see cref="WaitForSeconds"/>, a
    /// <see cref="Task"/> (when it completes), another routine, or a <see cref="Routine"/> handle.
    /// Returns null, with a warning, when the object is not active.
    /// </summary>
    public Routine? StartCoroutine(IEnumerator routine)
    {
        if (owner is not { ActiveInHierarchy: true } || owner.Scene is null)
        {
            Log.Warning($"Routine not started: '{owner?.Name}' is not active.");
            return null;
        }

        var handle = new Routine(this, routine);
        routines.Add(handle);
        owner.Scene.Routines.Start(handle);
        return handle;
    }

    public void StopCoroutine(Routine? routine)
    {
        if (routine is not null && routines.Remove(routine))
        {
            routine.Stop();
        }
    }

    public void StopAllCoroutines()
    {
        foreach (var routine in routines.ToArray())
        {
            routine.Stop();
        }

        routines.Clear();
    }

    internal int RunningRoutineCount => routines.Count(r => !r.IsDone);

    bool ILoopOwner.IsRemoved => Destroyed;

    bool ILoopOwner.IsInactive => owner is { ActiveInHierarchy: false };

    void ILoopOwner.Forget(Routine routine) => routines.Remove(routine);

    void ILoopOwner.Guard(string what, Action action) => Guard(what, action);

    void ILoopOwner.ReportException(string what, Exception e) => ReportException(what, e);

    // Delayed calls ----------------------------------------------------------------------------

    /// <summary>Calls the parameterless method of this component named <paramref name="methodName"/> after <paramref name="delaySeconds"/>.</summary>
    public void Invoke(string methodName, float delaySeconds)
    {
        var scene = owner?.Scene;
        if (scene is null)
        {
            Log.Warning($"Delayed call '{methodName}' not scheduled: the component is not in a scene.");
            return;
        }

        var method = MethodsByName.Find(GetType(), methodName);
        if (method is null)
        {
            Log.Error($"Delayed call '{methodName}': {GetType().Name} has no parameterless method of that name.");
            return;
        }

        scene.DelayedCalls.Schedule(this, methodName, Math.Max(0, delaySeconds), () => method.Invoke(this, null));
    }

    /// <summary>Cancels every pending delayed call of this component with that method name.</summary>
    public void CancelInvoke(string methodName) => owner?.Scene?.DelayedCalls.Cancel(this, methodName);

    /// <summary>Cancels every pending delayed call of this component.</summary>
    public void CancelInvoke() => owner?.Scene?.DelayedCalls.Cancel(this, null);

    public bool IsInvoking(string methodName) => owner?.Scene?.DelayedCalls.IsPending(this, methodName) ?? false;

    // Life-cycle plumbing, called by GameObject and the frame loop. -------------------------------

    internal void Attach(GameObject gameObject)
    {
        if (owner is not null)
        {
            throw new InvalidOperationException($"{GetType().Name} is already attached to '{owner.Name}'.");
        }

        owner = gameObject;
    }

    internal void RunAwake()
    {
        if (Awoken)
        {
            return;
        }

        Awoken = true;
        Guard(nameof(Awake), static c => c.Awake());
    }

    internal void RunEnable()
    {
        if (IsEnabledNow || Destroyed)
        {
            return;
        }

        IsEnabledNow = true;
        if (!Started)
        {
            owner?.Scene?.QueueStart(this);
        }

        Guard(nameof(OnEnable), static c => c.OnEnable());
    }

    internal void RunDisable()
    {
        if (!IsEnabledNow)
        {
            return;
        }

        IsEnabledNow = false;
        if (owner is not { ActiveInHierarchy: true })
        {
            // Routines belong to the object's active life: they end when it goes inactive,
            // not when only the component is switched off.
            StopAllCoroutines();
        }

        Guard(nameof(OnDisable), static c => c.OnDisable());
    }

    internal void RunStart()
    {
        if (Started || !isActiveAndEnabled)
        {
            return;
        }

        Started = true;
        Guard(nameof(Start), static c => c.Start());
    }

    internal void RunDestroy()
    {
        if (Destroyed)
        {
            return;
        }

        Destroyed = true;
        Guard(nameof(OnDestroy), static c => c.OnDestroy());
    }

    /// <summary>Runs a life-cycle call-back as <see cref="Guard(string, Action)"/> does, given as a static call so that showing or hiding an object makes no garbage.</summary>
    private void Guard(string what, Action<Component> callback)
    {
        try
        {
            callback(this);
        }
        catch (Exception e)
        {
            ReportException(what, e);
        }
    }

    /// <summary>Runs a call-back; an exception is logged with the object and call-back name and goes no further.</summary>
    internal void Guard(string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            ReportException(what, e);
        }
    }

    /// <summary>Logs an exception a call-back threw, naming the component, the call-back and the object.</summary>
    internal void ReportException(string what, Exception e)
    {
        var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
        Log.Error($"{GetType().Name}.{what} on '{owner?.Path}': {inner.GetType().Name}: {inner.Message}\n{inner.StackTrace}");
    }

    /// <summary>Method look-ups by name, kept per type (outside the component, whose own methods stay open to reflection).</summary>
    private static class MethodsByName
    {
        private static readonly Dictionary<(Type, string), MethodInfo?> Cache = [];

        public static MethodInfo? Find([DynamicallyAccessedMembers(Methods)] Type type, string name)
        {
            lock (Cache)
            {
                if (!Cache.TryGetValue((type, name), out var method))
                {
                    method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                    Cache[(type, name)] = method;
                }

                return method;
            }
        }
    }
}
