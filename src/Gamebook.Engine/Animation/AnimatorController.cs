namespace Gamebook.Engine.Animation;

/// <summary>
/// The states of an animator and the transitions between them. Each state sets target values
/// for named float channels (a panel's slide, a fade, how far a container is collapsed) that the
/// animator moves towards over the state's duration; bindings turn the channels into rectangles
/// and colours. Built in code by the scene:
/// <code>
/// new AnimatorController("Collapsed")
///     .State("Collapsed", 0.25f, ("collapse", 1f))
///     .State("Expanded", 0.25f, ("collapse", 0f))
///     .WhenBool("isShow", true, "Expanded")
///     .WhenBool("isShow", false, "Collapsed");
/// </code>
/// </summary>
public sealed class AnimatorController(string defaultState)
{
    private readonly Dictionary<string, AnimatorState> states = new(StringComparer.Ordinal);
    private readonly List<AnimatorTransition> transitions = [];

    public string DefaultState { get; } = defaultState;

    public IReadOnlyDictionary<string, AnimatorState> States => states;

    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    public AnimatorController State(string name, float duration, params (string Channel, float Value)[] targets)
    {
        states[name] = new AnimatorState(name, duration, targets.ToDictionary(t => t.Channel, t => t.Value, StringComparer.Ordinal));
        return this;
    }

    /// <summary>Goes to <paramref name="to"/> from any other state whenever the boolean has that value.</summary>
    public AnimatorController WhenBool(string parameter, bool value, string to, string? from = null)
    {
        transitions.Add(new AnimatorTransition(from, to, parameter, value, IsTrigger: false));
        return this;
    }

    /// <summary>Goes to <paramref name="to"/> when the trigger is set (consuming it), from <paramref name="from"/> or any state.</summary>
    public AnimatorController OnTrigger(string trigger, string to, string? from = null)
    {
        transitions.Add(new AnimatorTransition(from, to, trigger, true, IsTrigger: true));
        return this;
    }

    /// <summary>Goes on to <paramref name="to"/> by itself once <paramref name="from"/> has played its duration.</summary>
    public AnimatorController Then(string from, string to)
    {
        transitions.Add(new AnimatorTransition(from, to, null, true, IsTrigger: false));
        return this;
    }
}

/// <summary>A named state: where its channels go and how long the move takes.</summary>
public sealed record AnimatorState(string Name, float Duration, IReadOnlyDictionary<string, float> Targets);

/// <summary>A way from one state (or any, when null) to another, on a boolean, a trigger, or the end of a state.</summary>
public sealed record AnimatorTransition(string? From, string To, string? Parameter, bool Value, bool IsTrigger);
