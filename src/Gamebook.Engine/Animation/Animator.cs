using Gamebook.Engine.Scene;
using Gamebook.Engine.Services;

namespace Gamebook.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the scene's clock. Boolean and trigger
/// parameters choose the state; the state's channel targets are approached with an ease over
/// its duration, and every binding runs after the channels change. When the object becomes
/// active the animator jumps straight to the state its parameters select, so a panel shown
/// already collapsed does not animate into place. With <see cref="InstantMotion"/> set (reduced
/// motion), every move completes at once.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> channels = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> startValues = new(StringComparer.Ordinal);
    private readonly List<Action<Animator>> bindings = [];
    private AnimatorController? controllerValue;
    private bool settled = true;

    /// <summary>The current scene's reduced-motion switch: when set, animations jump to their end.</summary>
    public static bool InstantMotion
    {
        get => ServiceSet.Current.InstantMotion;
        set => ServiceSet.Current.InstantMotion = value;
    }

    public AnimatorController? controller
    {
        get => controllerValue;
        set
        {
            controllerValue = value;
            if (value is not null)
            {
                Enter(value.DefaultState, instant: true);
            }
        }
    }

    /// <summary>The name of the state the animator is in ("" before a controller is set).</summary>
    public string CurrentState { get; private set; } = "";

    /// <summary>Seconds spent in the current state.</summary>
    public float StateTime { get; private set; }

    /// <summary>True while channels are still moving towards the current state's targets.</summary>
    public bool IsMoving => !settled;

    public bool IsInState(string name) => CurrentState == name;

    /// <summary>Whether the controller has a state of that name.</summary>
    public bool HasState(string name) => controllerValue?.States.ContainsKey(name) == true;

    /// <summary>Enters a state by name and plays its move from where the channels are now.</summary>
    public void Play(string state)
    {
        if (HasState(state))
        {
            Enter(state, instant: !isActiveAndEnabled);
        }
    }

    public void SetBool(string name, bool value)
    {
        bools[name] = value;
        Evaluate(instant: !isActiveAndEnabled);
    }

    public bool GetBool(string name) => bools.TryGetValue(name, out var value) && value;

    public void SetTrigger(string name)
    {
        triggers.Add(name);
        if (isActiveAndEnabled)
        {
            Evaluate(instant: false);
        }
    }

    public void ResetTrigger(string name) => triggers.Remove(name);

    /// <summary>The current value of a channel (0 when no state sets it).</summary>
    public float GetChannel(string name) => channels.TryGetValue(name, out var value) ? value : 0;

    /// <summary>Adds a binding that applies the channels to the scene; it runs at once and after every change.</summary>
    public void Bind(Action<Animator> binding)
    {
        bindings.Add(binding);
        binding(this);
    }

    /// <summary>Jumps to the end of the current move.</summary>
    public void Complete()
    {
        StateTime = float.MaxValue / 2;
        Advance(0);
    }

    protected override void OnEnable()
    {
        Evaluate(instant: true);
        Complete();
    }

    protected internal override void Update()
    {
        Evaluate(instant: false);
        Advance(Time.DeltaTime);
    }

    private void Evaluate(bool instant)
    {
        var controllerNow = controllerValue;
        if (controllerNow is null)
        {
            return;
        }

        // Follow at most a few transitions per call: enough for chains, never a loop.
        for (var hop = 0; hop < 4; hop++)
        {
            AnimatorTransition? taken = null;
            var transitions = controllerNow.Transitions;
            for (var i = 0; i < transitions.Count; i++)
            {
                var transition = transitions[i];
                if (transition.To == CurrentState || (transition.From is not null && transition.From != CurrentState))
                {
                    continue;
                }

                var met = transition.Parameter is null
                    ? StateTime >= DurationOf(CurrentState) && !instant
                    : transition.IsTrigger ? triggers.Contains(transition.Parameter) : GetBool(transition.Parameter) == transition.Value;
                if (met)
                {
                    taken = transition;
                    break;
                }
            }

            if (taken is null)
            {
                return;
            }

            if (taken.IsTrigger && taken.Parameter is not null)
            {
                triggers.Remove(taken.Parameter);
            }

            Enter(taken.To, instant);
        }
    }

    private float DurationOf(string state) =>
        controllerValue?.States.TryGetValue(state, out var s) == true ? s.Duration : 0;

    private void Enter(string state, bool instant)
    {
        CurrentState = state;
        StateTime = 0;
        startValues.Clear();
        foreach (var pair in channels)
        {
            startValues[pair.Key] = pair.Value;
        }

        settled = false;

        // A state with no duration is a jump: its values hold at once (a slide's starting point).
        if (instant || DurationOf(state) <= 0)
        {
            Complete();
        }
    }

    private void Advance(float deltaTime)
    {
        if (settled || controllerValue is null || !controllerValue.States.TryGetValue(CurrentState, out var state))
        {
            return;
        }

        StateTime += deltaTime;
        var t = Services.InstantMotion || state.Duration <= 0 ? 1 : Math.Clamp(StateTime / state.Duration, 0, 1);
        var eased = t * t * (3 - 2 * t);
        foreach (var (channel, target) in state.Targets)
        {
            var from = startValues.TryGetValue(channel, out var start) ? start : target;
            channels[channel] = from + (target - from) * eased;
        }

        settled = t >= 1;
        foreach (var binding in bindings)
        {
            binding(this);
        }
    }
}
