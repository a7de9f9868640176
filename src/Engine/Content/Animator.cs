using Engine.Content;

namespace Engine;

/// <summary>
/// A small state machine over an <see cref="AnimatorControllerData"/>. No clips are sampled: a state is a name and
/// a clock. Each frame while enabled the clock advances by frame time × <see cref="Speed"/> × the state's speed
/// (<see cref="NormalizedTime"/> treats every motion as one second long), then the first transition of the current
/// state whose conditions all hold (and whose exit time, if it has one, is reached) switches state at once; cross-fade
/// durations are ignored. A transition with neither conditions nor exit time is never taken. Triggers are consumed
/// by the transition that uses them. <see cref="Play"/> switches state directly. A disabled animator keeps its state
/// and clock. Main thread only.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>Logged (followed by the name) when <see cref="Play"/> names a state the controller lacks.</summary>
    public const string UnknownStateLog = "Animator: no state named ";

    /// <summary>Logged (followed by the name) when a parameter the controller lacks is set or read.</summary>
    public const string UnknownParameterLog = "Animator: no parameter named ";

    private readonly Dictionary<string, float> values = [];
    private AnimatorControllerData? controller;

    /// <summary>
    /// The controller; setting it resets the parameters to their defaults and enters the default state (the first
    /// state when the default is missing). None: no state.
    /// </summary>
    public AnimatorControllerData? Controller
    {
        get => controller;
        set
        {
            controller = value;
            values.Clear();
            CurrentState = null;
            StateTime = 0f;
            if (value is null)
            {
                return;
            }

            foreach (var parameter in value.parameters)
            {
                values[parameter.name] = IsTrigger(parameter) ? 0f : parameter.defaultValue;
            }

            Enter(value.FindState(value.defaultState) ?? value.states.FirstOrDefault());
        }
    }

    /// <summary>The current state, or none without a controller (or one without states).</summary>
    public AnimatorStateData? CurrentState { get; private set; }

    /// <summary>The current state's name, or none.</summary>
    public string? CurrentStateName => CurrentState?.name;

    /// <summary>Playback speed multiplier of the whole animator.</summary>
    [SerializeField]
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds of scaled state time since the current state was entered.</summary>
    public float StateTime { get; private set; }

    /// <summary>State time in motion lengths (every motion counts as one second).</summary>
    public float NormalizedTime => StateTime;

    /// <summary>Enters the named state from its start. An unknown name is logged and changes nothing.</summary>
    public void Play(string stateName)
    {
        if (controller?.FindState(stateName) is not { } state)
        {
            Log.Warning(UnknownStateLog + stateName);
            return;
        }

        Enter(state);
    }

    public void SetFloat(string name, float value) => Set(name, value);

    public float GetFloat(string name) => Get(name);

    public void SetInteger(string name, int value) => Set(name, value);

    public int GetInteger(string name) => (int)Get(name);

    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f);

    public bool GetBool(string name) => Get(name) != 0f;

    /// <summary>Raises a trigger; it stays raised until a transition uses it or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name) => Set(name, 1f);

    public void ResetTrigger(string name) => Set(name, 0f);

    /// <summary>Whether the controller has a parameter of that name.</summary>
    public bool HasParameter(string name) => values.ContainsKey(name);

    protected override void Update()
    {
        if (CurrentState is not { } state)
        {
            return;
        }

        StateTime += Time.DeltaTime * Speed * state.speed;
        foreach (var transition in state.transitions)
        {
            if (CanTake(transition) && controller!.FindState(transition.destination) is { } next)
            {
                ConsumeTriggers(transition);
                Enter(next);
                return;
            }
        }
    }

    private static bool IsTrigger(AnimatorParameterData parameter) => parameter.type == "Trigger";

    private static bool Holds(AnimatorConditionData condition, float value) => condition.mode switch
    {
        "If" => value != 0f,
        "IfNot" => value == 0f,
        "Greater" => value > condition.threshold,
        "Less" => value < condition.threshold,
        "Equals" => value == condition.threshold,
        "NotEqual" => value != condition.threshold,
        _ => false,
    };

    private bool CanTake(AnimatorTransitionData transition)
    {
        if (transition.conditions.Count == 0 && !transition.hasExitTime)
        {
            return false;
        }

        if (transition.hasExitTime && NormalizedTime < transition.exitTime)
        {
            return false;
        }

        foreach (var condition in transition.conditions)
        {
            if (!values.TryGetValue(condition.parameter, out var value) || !Holds(condition, value))
            {
                return false;
            }
        }

        return true;
    }

    private void ConsumeTriggers(AnimatorTransitionData transition)
    {
        foreach (var condition in transition.conditions)
        {
            if (controller!.parameters.Find(p => p.name == condition.parameter) is { } parameter && IsTrigger(parameter))
            {
                values[parameter.name] = 0f;
            }
        }
    }

    private void Enter(AnimatorStateData? state)
    {
        CurrentState = state;
        StateTime = 0f;
    }

    private void Set(string name, float value)
    {
        if (!values.ContainsKey(name))
        {
            Log.Warning(UnknownParameterLog + name);
            return;
        }

        values[name] = value;
    }

    private float Get(string name)
    {
        if (!values.TryGetValue(name, out var value))
        {
            Log.Warning(UnknownParameterLog + name);
        }

        return value;
    }
}
