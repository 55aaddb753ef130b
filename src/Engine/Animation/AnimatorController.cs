namespace Engine.Animation;

public enum AnimatorParameterType { Trigger, Bool }

public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, bool defaultBool)
    {
        Name = name;
        NameHash = Animator.StringToHash(name);
        Type = type;
        DefaultBool = defaultBool;
    }

    public string Name { get; }
    public int NameHash { get; }
    public AnimatorParameterType Type { get; }
    public bool DefaultBool { get; }
}

/// <summary>
/// A state machine as data, shared by every <see cref="Animator"/> that uses it: parameters, and layers of states
/// joined by transitions. Built in code:
/// <code>
/// var c = new AnimatorController("Cannon").AddTrigger("Shoot").AddBool("RopeActive");
/// var idle = c.BaseLayer.AddState("Idle", 1f, loop: true);
/// var shoot = c.BaseLayer.AddState("Shoot", shootClip);
/// idle.AddTransition("Shoot").WhenTrigger("Shoot");
/// shoot.AddTransition("Idle").AfterExitTime();
/// </code>
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly List<AnimatorControllerLayer> _layers = new();

    public AnimatorController(string name = "Controller")
    {
        Name = name;
        _layers.Add(new AnimatorControllerLayer("Base Layer"));
    }

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    /// <summary>Layer 0 exists from the start.</summary>
    public IReadOnlyList<AnimatorControllerLayer> Layers => _layers;
    public AnimatorControllerLayer BaseLayer => _layers[0];

    public AnimatorControllerLayer AddLayer(string name)
    {
        var layer = new AnimatorControllerLayer(name);
        _layers.Add(layer);
        return layer;
    }

    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, false);

    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue);

    public AnimatorParameter? FindParameter(int nameHash)
    {
        for (var i = 0; i < _parameters.Count; i++)
            if (_parameters[i].NameHash == nameHash) return _parameters[i];
        return null;
    }

    private AnimatorController AddParameter(string name, AnimatorParameterType type, bool defaultBool)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindParameter(Animator.StringToHash(name)) != null)
            throw new ArgumentException($"AnimatorController: parameter already added controller=\"{Name}\", parameter=\"{name}\"", nameof(name));
        _parameters.Add(new AnimatorParameter(name, type, defaultBool));
        return this;
    }
}

public sealed class AnimatorControllerLayer
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorStateTransition> _anyStateTransitions = new();
    private AnimatorState? _defaultState;

    internal AnimatorControllerLayer(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<AnimatorState> States => _states;
    /// <summary>Checked before the current state's own transitions, whatever the current state.</summary>
    public IReadOnlyList<AnimatorStateTransition> AnyStateTransitions => _anyStateTransitions;

    /// <summary>Where the layer starts; the first state added unless set.</summary>
    public AnimatorState? DefaultState
    {
        get => _defaultState ?? (_states.Count > 0 ? _states[0] : null);
        set => _defaultState = value;
    }

    /// <summary>A state that plays <paramref name="clip"/>: its length, loop flag and events.</summary>
    public AnimatorState AddState(string name, AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return Add(new AnimatorState(name, clip, clip.Length, clip.IsLooping));
    }

    /// <summary>A state without a clip, only a length (views draw it procedurally from the state's name and time).</summary>
    public AnimatorState AddState(string name, float length, bool loop = false) => Add(new AnimatorState(name, null, length, loop));

    public AnimatorStateTransition AddAnyStateTransition(string destinationState)
    {
        var t = new AnimatorStateTransition(destinationState);
        _anyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name) => FindState(Animator.StringToHash(name));

    public AnimatorState? FindState(int nameHash)
    {
        for (var i = 0; i < _states.Count; i++)
            if (_states[i].NameHash == nameHash) return _states[i];
        return null;
    }

    private AnimatorState Add(AnimatorState state)
    {
        if (FindState(state.NameHash) != null)
            throw new ArgumentException($"AnimatorControllerLayer: state already added layer=\"{Name}\", state=\"{state.Name}\"", nameof(state));
        _states.Add(state);
        return state;
    }
}

public sealed class AnimatorState
{
    private readonly List<AnimatorStateTransition> _transitions = new();
    private readonly List<Func<StateMachineBehaviour>> _behaviours = new();

    internal AnimatorState(string name, AnimationClip? clip, float length, bool loop)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(length >= 0f) || float.IsInfinity(length))
            throw new ArgumentOutOfRangeException(nameof(length), $"AnimatorState: bad length state=\"{name}\", length=\"{length}\"");
        Name = name;
        NameHash = Animator.StringToHash(name);
        Clip = clip;
        Length = length;
        IsLooping = loop;
    }

    public string Name { get; }
    public int NameHash { get; }
    public AnimationClip? Clip { get; }
    /// <summary>Seconds of one cycle.</summary>
    public float Length { get; }
    public bool IsLooping { get; }
    public float Speed { get; set; } = 1f;
    /// <summary>Checked in order; the first that holds is taken.</summary>
    public IReadOnlyList<AnimatorStateTransition> Transitions => _transitions;
    internal IReadOnlyList<Func<StateMachineBehaviour>> BehaviourFactories => _behaviours;

    public AnimatorStateTransition AddTransition(string destinationState)
    {
        var t = new AnimatorStateTransition(destinationState);
        _transitions.Add(t);
        return t;
    }

    /// <summary>Every animator using the controller gets its own <typeparamref name="T"/> for this state.</summary>
    public AnimatorState AddBehaviour<T>() where T : StateMachineBehaviour, new() => AddBehaviour(static () => new T());

    public AnimatorState AddBehaviour(Func<StateMachineBehaviour> create)
    {
        ArgumentNullException.ThrowIfNull(create);
        _behaviours.Add(create);
        return this;
    }

    public override string ToString() => Name;
}

public enum AnimatorConditionMode
{
    /// <summary>A trigger is set, or a bool is true.</summary>
    If,
    /// <summary>A bool is false.</summary>
    IfNot,
}

public readonly record struct AnimatorCondition(AnimatorConditionMode Mode, string Parameter)
{
    public int ParameterHash { get; } = Animator.StringToHash(Parameter);
}

/// <summary>
/// Taken when every condition holds and, with an exit time, once the state's normalised time reaches it. A
/// transition with neither waits for the end of the state's first cycle. Triggers it tests are consumed when it is
/// taken. Transitions are immediate (no blending).
/// </summary>
public sealed class AnimatorStateTransition
{
    private readonly List<AnimatorCondition> _conditions = new();

    internal AnimatorStateTransition(string destination)
    {
        ArgumentException.ThrowIfNullOrEmpty(destination);
        DestinationName = destination;
        DestinationHash = Animator.StringToHash(destination);
    }

    public string DestinationName { get; }
    public int DestinationHash { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;
    public bool HasExitTime { get; private set; }
    /// <summary>Normalised time of the source state (1 = the end of its first cycle).</summary>
    public float ExitTime { get; private set; } = 1f;
    /// <summary>Whether an any-state transition may restart the state it leads to; off by default.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorStateTransition WhenTrigger(string trigger)
    {
        _conditions.Add(new AnimatorCondition(AnimatorConditionMode.If, trigger));
        return this;
    }

    public AnimatorStateTransition WhenBool(string parameter, bool value)
    {
        _conditions.Add(new AnimatorCondition(value ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot, parameter));
        return this;
    }

    public AnimatorStateTransition AfterExitTime(float normalizedTime = 1f)
    {
        HasExitTime = true;
        ExitTime = Math.Max(normalizedTime, 0f);
        return this;
    }
}

/// <summary>Hooks a state calls on the <see cref="Animator"/> that plays it; one instance per animator and state.</summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    /// <summary>When the animator leaves the state: a transition, a play of another state (or of it again), a rebind or a stop.</summary>
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}

/// <summary>The state a layer is in, as one frame sees it.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState? state, float normalizedTime)
    {
        Name = state?.Name ?? "";
        NameHash = state?.NameHash ?? 0;
        Length = state?.Length ?? 0f;
        IsLooping = state?.IsLooping ?? false;
        Speed = state?.Speed ?? 0f;
        NormalizedTime = normalizedTime;
    }

    /// <summary>Empty when the layer has no state.</summary>
    public string Name { get; }
    /// <summary><see cref="Animator.StringToHash"/> of <see cref="Name"/>.</summary>
    public int NameHash { get; }
    public int ShortNameHash => NameHash;
    /// <summary>Seconds of one cycle.</summary>
    public float Length { get; }
    public bool IsLooping { get; }
    public float Speed { get; }
    /// <summary>Played time over the length: the integer part counts the cycles done (a state that does not loop stops at 1).</summary>
    public float NormalizedTime { get; }

    public bool IsName(string name) => NameHash != 0 && Animator.StringToHash(name) == NameHash;
}
