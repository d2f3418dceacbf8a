namespace Gamebook.Engine.UI;

/// <summary>
/// An event of a control with two kinds of listener: persistent ones, wired when the scene is
/// built, and run-time ones that code adds and clears. <see cref="RemoveAllListeners"/> clears
/// only the run-time ones, so the scene's wiring survives code that resets its own actions.
/// Persistent listeners run first, then run-time ones, each in the order added.
/// </summary>
public class UIEvent
{
    private readonly List<Action> persistent = [];
    private readonly List<Action> runtime = [];

    public int PersistentCount => persistent.Count;

    public int RuntimeCount => runtime.Count;

    public void AddPersistentListener(Action action) => persistent.Add(action);

    public void AddListener(Action action) => runtime.Add(action);

    public void RemoveListener(Action action) => runtime.Remove(action);

    public void RemoveAllListeners() => runtime.Clear();

    /// <summary>Runs the listeners there were when it was called (indexing, not copying: it runs every frame for some controls).</summary>
    public void Invoke()
    {
        var persistentCount = persistent.Count;
        var runtimeCount = runtime.Count;
        for (var i = 0; i < persistentCount && i < persistent.Count; i++)
        {
            persistent[i]();
        }

        for (var i = 0; i < runtimeCount && i < runtime.Count; i++)
        {
            runtime[i]();
        }
    }
}

/// <summary>The same, for events that carry a value (a slider's new value, a field's text).</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> persistent = [];
    private readonly List<Action<T>> runtime = [];

    public void AddPersistentListener(Action<T> action) => persistent.Add(action);

    public void AddListener(Action<T> action) => runtime.Add(action);

    public void RemoveListener(Action<T> action) => runtime.Remove(action);

    public void RemoveAllListeners() => runtime.Clear();

    public void Invoke(T value)
    {
        var persistentCount = persistent.Count;
        var runtimeCount = runtime.Count;
        for (var i = 0; i < persistentCount && i < persistent.Count; i++)
        {
            persistent[i](value);
        }

        for (var i = 0; i < runtimeCount && i < runtime.Count; i++)
        {
            runtime[i](value);
        }
    }
}
