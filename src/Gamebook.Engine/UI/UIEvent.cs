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

    public void Invoke()
    {
        foreach (var action in persistent.ToArray())
        {
            action();
        }

        foreach (var action in runtime.ToArray())
        {
            action();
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
        foreach (var action in persistent.ToArray())
        {
            action(value);
        }

        foreach (var action in runtime.ToArray())
        {
            action(value);
        }
    }
}
