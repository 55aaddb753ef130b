/*
 * Plays state machines described by a shared controller, keeping everything that changes at run
 * time (states, elapsed time, parameters, hook instances) in the component itself. Setting the
 * controller or rebinding goes through ExitAll and Build, which enter each layer's default state.
 * Each frame Update scales the time and Advance takes the layers in index order: walk the
 * timeline, sample the clip, run the update hooks, then look for a transition and enter its
 * target. Event handlers and hooks may call back into the animator at any of these points, so each
 * layer carries a version number that tells a running step its state was replaced. Bools and
 * triggers are shared by all layers.
 */
using Engine.Logging;
using Engine.Scenes;

namespace Engine.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: one current state per layer, advanced in Update (scaled
/// game time unless <see cref="UnscaledTime"/>), then at most one transition per layer per frame. Clip events of
/// the states go to handlers by name and to <see cref="EventFired"/>; clip curves are applied. <see cref="Play(string, int, float)"/>
/// takes effect at once. An animator made active again after being inactive starts over from the default states
/// with default parameters, unless <see cref="KeepStateOnDisable"/>.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>
    /// Run-time side of one controller layer. It is also the sink handed to Timeline.Walk, so the
    /// walk reads events from, and reports them to, whatever State currently is.
    /// </summary>
    private sealed class Layer : ITimelineSink
    {
        public Animator Owner = null!;
        public AnimatorControllerLayer Data = null!;
        public int Index;
        public AnimatorState? State;
        /// <summary>
        /// Seconds since the state began, scaled by speed and not wrapped on loops: 2.5 in a
        /// looping state of length 1 means two cycles done and half of the third. As a double it
        /// loses less precision when small steps add up.
        /// </summary>
        public double Elapsed;
        public bool FirstStep;
        public bool Playing;
        /// <summary>
        /// Raised by Enter, Exit and StopPlayback. Code that calls handlers or hooks keeps a copy
        /// and compares it afterwards; a difference means the step it was doing belongs to a state
        /// that was left or stopped. Any new way to change the state must raise it too.
        /// </summary>
        public int Version;
        /// <summary>Per-animator behaviour instances, per state in the layer's state order.</summary>
        public StateMachineBehaviour[][] Behaviours = Array.Empty<StateMachineBehaviour[]>();

        public float NormalizedTime
        {
            get
            {
                if (State == null) return 0f;
                // A zero-length state cannot be divided by: it reports 0 on entry and 1 once
                // Advance has cleared FirstStep, so a transition waiting for exit time 1 can be
                // taken in that first step.
                if (State.Length <= 0f) return FirstStep ? 0f : 1f;
                var n = (float)(Elapsed / State.Length);
                return State.IsLooping ? n : Math.Min(n, 1f);
            }
        }

        public StateMachineBehaviour[] BehavioursOf(AnimatorState state)
        {
            var states = Data.States;
            // Behaviours runs parallel to States but is filled once in Build. The second bound
            // covers states added to the layer later: they get no hooks instead of an index error.
            for (var i = 0; i < states.Count && i < Behaviours.Length; i++)
                if (states[i] == state) return Behaviours[i];
            return Array.Empty<StateMachineBehaviour>();
        }

        /// <summary>
        /// Zero without a state or clip, which is what lets the two members below dereference both
        /// without a check.
        /// </summary>
        int ITimelineSink.EventCount => State?.Clip?.Events.Count ?? 0;
        float ITimelineSink.EventTime(int index) => State!.Clip!.Events[index].Time;

        bool ITimelineSink.FireEvent(int index)
        {
            var version = Version;
            AnimationEvents.Deliver(Owner, State!.Clip!.Events[index], Owner.EventFired);
            // False when the handler changed or stopped this layer, or destroyed the animator,
            // since the remaining events would then be read from the wrong clip.
            return version == Version && !Owner.IsDestroyed;
        }

        bool ITimelineSink.CycleCompleted(int cycle) => true;
    }

    private AnimatorController? _controller;
    private Layer[] _layers = Array.Empty<Layer>();
    private readonly Dictionary<int, bool> _bools = new();
    /// <summary>
    /// Set triggers only. Being a set, it counts a trigger raised twice as one; it stays until a
    /// transition consumes it, ResetTrigger removes it or Build clears it.
    /// </summary>
    private readonly HashSet<int> _triggers = new();
    private bool _wasDisabled;

    /// <summary>A stable hash of <paramref name="name"/> (the same in every run), for parameter and state lookups.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        unchecked
        {
            // FNV-1a in 32 bits, fed the low and then the high byte of each UTF-16 char. The
            // built-in string hash differs between processes, so it could not give stable values.
            // The multiplication is meant to wrap, hence unchecked.
            var h = 2166136261u;
            foreach (var ch in name)
            {
                h = (h ^ (byte)ch) * 16777619u;
                h = (h ^ (byte)(ch >> 8)) * 16777619u;
            }
            return (int)h;
        }
    }

    /// <summary>Setting it starts every layer in its default state with default parameters.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            // Assigning the controller already in use restarts nothing; Rebind does that.
            if (_controller == value) return;
            // Must run before the field changes and Build replaces the layers, so that exit hooks
            // still see the old controller and its states.
            ExitAll();
            _controller = value;
            Build(newInstances: true);
        }
    }

    public float Speed { get; set; } = 1f;
    public bool UnscaledTime { get; set; }
    public bool KeepStateOnDisable { get; set; }

    public int LayerCount => _layers.Length;

    /// <summary>True while some layer plays (not after <see cref="StopPlayback"/>).</summary>
    public bool IsPlaying
    {
        get
        {
            foreach (var l in _layers)
                if (l.Playing) return true;
            return false;
        }
    }

    /// <summary>Every clip event reached, after its handlers by name ran.</summary>
    public event Action<AnimationEvent>? EventFired;

    public string GetLayerName(int layer) => ValidLayer(layer) ? _layers[layer].Data.Name : "";

    public int GetLayerIndex(string name)
    {
        for (var i = 0; i < _layers.Length; i++)
            if (_layers[i].Data.Name == name) return i;
        return -1;
    }

    public bool HasState(int layer, int stateNameHash) => ValidLayer(layer) && _layers[layer].Data.FindState(stateNameHash) != null;

    // ---- play ----

    /// <summary>
    /// Enters the state at once, from <paramref name="normalizedTime"/> (0 = its start, 1 = the end of a cycle),
    /// leaving the current one (its exit hooks run). Layer -1 takes the first layer that has the state. An unknown
    /// state is logged and changes nothing.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => Play(StringToHash(stateName), layer, normalizedTime, stateName);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = 0f) => Play(stateNameHash, layer, normalizedTime, null);

    private void Play(int hash, int layer, float normalizedTime, string? name)
    {
        if (layer < 0)
        {
            // If no layer has the state, layer stays negative, ValidLayer rejects it and the
            // warning below is logged.
            for (var i = 0; i < _layers.Length && layer < 0; i++)
                if (_layers[i].Data.FindState(hash) != null) layer = i;
        }
        var state = ValidLayer(layer) ? _layers[layer].Data.FindState(hash) : null;
        if (state == null)
        {
            Log.Warning($"Animator: no state state=\"{name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)}\", layer=\"{layer}\", object=\"{Owner?.Name}\"");
            return;
        }
        var l = _layers[layer];
        // NaN and infinities become 0 and negatives are raised to 0. Values above 1 are kept, so
        // 2.25 starts a looping state a quarter into its third cycle.
        Enter(l, state, float.IsFinite(normalizedTime) ? Math.Max(normalizedTime, 0f) : 0f);
    }

    /// <summary>Every layer freezes where it stands: no time, events or transitions until the next play.</summary>
    public void StopPlayback()
    {
        foreach (var l in _layers)
        {
            l.Playing = false;
            // Makes an Advance that is in the middle of this layer give up, for example when an
            // event handler calls StopPlayback.
            l.Version++;
        }
    }

    /// <summary>Back to the default states and parameters.</summary>
    public void Rebind()
    {
        ExitAll();
        Build(newInstances: false);
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        // An invalid index gives the default struct, whose Name is null; a valid layer without a
        // state gives an empty Name.
        if (!ValidLayer(layer)) return default;
        var l = _layers[layer];
        return new AnimatorStateInfo(l.State, l.NormalizedTime);
    }

    /// <summary>The first behaviour of that type on any state, as this animator runs it.</summary>
    public T? GetBehaviour<T>() where T : StateMachineBehaviour
    {
        foreach (var l in _layers)
            foreach (var list in l.Behaviours)
                foreach (var b in list)
                    if (b is T t) return t;
        return null;
    }

    public List<T> GetBehaviours<T>() where T : StateMachineBehaviour
    {
        var result = new List<T>();
        foreach (var l in _layers)
            foreach (var list in l.Behaviours)
                foreach (var b in list)
                    if (b is T t) result.Add(t);
        return result;
    }

    // ---- parameters ----

    public void SetTrigger(string name) => SetTrigger(StringToHash(name), name);
    public void SetTrigger(int nameHash) => SetTrigger(nameHash, null);
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name), name);
    public void ResetTrigger(int nameHash) => ResetTrigger(nameHash, null);
    public bool IsTriggerSet(string name) => _triggers.Contains(StringToHash(name));
    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value, name);
    public void SetBool(int nameHash, bool value) => SetBool(nameHash, value, null);
    public bool GetBool(string name) => GetBool(StringToHash(name));
    /// <summary>
    /// Reads are silent: an unknown name or a trigger's name gives false without the warning the
    /// setters log.
    /// </summary>
    public bool GetBool(int nameHash) => _bools.TryGetValue(nameHash, out var v) && v;

    private void SetTrigger(int hash, string? name)
    {
        if (Check(hash, AnimatorParameterType.Trigger, name)) _triggers.Add(hash);
    }

    private void ResetTrigger(int hash, string? name)
    {
        if (Check(hash, AnimatorParameterType.Trigger, name)) _triggers.Remove(hash);
    }

    private void SetBool(int hash, bool value, string? name)
    {
        if (Check(hash, AnimatorParameterType.Bool, name)) _bools[hash] = value;
    }

    /// <summary>
    /// Gate for all parameter writes. A name the controller lacks, or one of the other type, is
    /// logged and the write dropped, so the two collections hold only declared parameters of their
    /// own type.
    /// </summary>
    private bool Check(int hash, AnimatorParameterType type, string? name)
    {
        var p = _controller?.FindParameter(hash);
        if (p != null && p.Type == type) return true;
        var shown = name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Log.Warning(p == null
            ? $"Animator: no parameter parameter=\"{shown}\", object=\"{Owner?.Name}\""
            : $"Animator: parameter of another type parameter=\"{shown}\", type=\"{p.Type}\", object=\"{Owner?.Name}\"");
        return false;
    }

    // ---- frame ----

    protected override void OnEnable()
    {
        // The first enable finds the flag false, so a state chosen by Play before then is kept;
        // only a return from OnDisable rebinds.
        if (_wasDisabled && !KeepStateOnDisable) Rebind();
        _wasDisabled = false;
    }

    protected override void OnDisable() => _wasDisabled = true;

    protected override void Update()
    {
        // A negative Speed counts as 0. Advance still runs with a zero delta, so triggers and
        // bools can move layers while time stands still.
        var delta = (UnscaledTime ? Clock.UnscaledDeltaTime : Clock.DeltaTime) * Math.Max(Speed, 0f);
        Advance(delta);
    }

    /// <summary>Moves every layer on by <paramref name="seconds"/> (Update calls it once per frame).</summary>
    public void Advance(float seconds)
    {
        // Written as a negated comparison so that NaN is rejected along with negative values.
        if (!(seconds >= 0f)) return;
        for (var i = 0; i < _layers.Length; i++)
        {
            var l = _layers[i];
            if (!l.Playing || l.State == null) continue;
            var state = l.State;
            var version = l.Version;
            var from = l.Elapsed;
            var to = from + seconds * Math.Max(state.Speed, 0f);
            // Read before it is cleared: the walk needs to know whether this is the first step
            // since the state was entered. Clearing it before the walk lets handlers see a
            // zero-length state as finished.
            var inclusive = l.FirstStep;
            l.FirstStep = false;
            l.Elapsed = to;
            // Skips the rest of the layer's frame if the walk was cut short or a handler changed
            // the state; sampling now would put the old state's pose over the new one.
            if (!Timeline.Walk(l, state.Length, state.IsLooping, from, to, inclusive) || version != l.Version || IsDestroyed) continue;
            state.Clip?.Sample(SceneObject, StateTime(l));
            var behaviours = l.BehavioursOf(state);
            for (var b = 0; b < behaviours.Length && version == l.Version; b++)
                Call(behaviours[b], HookKind.Update, new AnimatorStateInfo(state, l.NormalizedTime), l.Index);
            if (version != l.Version) continue;
            var next = FindTransition(l);
            // Time past the end is not carried over: a state of length 1 that goes from 0.9 to 1.2
            // hands over at 0, and the extra 0.2 is dropped. The new state first advances in the
            // next call.
            if (next != null) Enter(l, next, 0f);
        }
    }

    private AnimatorState? FindTransition(Layer l)
    {
        var any = l.Data.AnyStateTransitions;
        for (var i = 0; i < any.Count; i++)
        {
            var t = any[i];
            // Without this an any-state transition on a bool that stays true would restart its own
            // destination in every frame.
            if (!t.CanTransitionToSelf && t.DestinationHash == l.State!.NameHash) continue;
            if (Take(l, t) is { } s) return s;
        }
        var own = l.State!.Transitions;
        for (var i = 0; i < own.Count; i++)
            if (Take(l, own[i]) is { } s) return s;
        return null;
    }

    private AnimatorState? Take(Layer l, AnimatorStateTransition t)
    {
        var conditions = t.Conditions;
        // With no conditions the exit time applies even if AfterExitTime was not called, and
        // ExitTime is then its default of 1. With conditions alone, time is ignored.
        var needsExit = t.HasExitTime || conditions.Count == 0;
        // A state that does not loop stops at 1, so an exit time above 1 is reached only by
        // looping states, where 2.5 means halfway through the third cycle.
        if (needsExit && l.NormalizedTime < t.ExitTime) return null;
        for (var i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            var holds = c.Mode == AnimatorConditionMode.If
                ? _triggers.Contains(c.ParameterHash) || GetBool(c.ParameterHash)
                : !GetBool(c.ParameterHash);
            if (!holds) return null;
        }
        // Looked up before any trigger is removed, so a transition to a state missing from this
        // layer leaves the triggers set for others.
        var destination = l.Data.FindState(t.DestinationHash);
        if (destination == null) return null;
        // Triggers are shared and layers run in order, so once layer 0 consumes one, layer 1 no
        // longer sees it in the same frame. Removing a bool's hash does nothing.
        for (var i = 0; i < conditions.Count; i++) _triggers.Remove(conditions[i].ParameterHash);
        return destination;
    }

    private void Enter(Layer l, AnimatorState state, float normalizedTime)
    {
        // Has to come first: exit hooks are given the old state's normalised time, which the next
        // lines overwrite.
        Exit(l);
        l.State = state;
        // Normalised to seconds: 0.5 in a state of length 2 starts at 1 second. A zero-length
        // state starts at 0 whatever was asked.
        l.Elapsed = normalizedTime * state.Length;
        l.FirstStep = true;
        l.Playing = true;
        var version = ++l.Version;
        // Applies the starting pose now rather than at the next Advance. A controller can be set
        // while the component has no owner; the state is then entered without sampling.
        if (Owner != null) state.Clip?.Sample(SceneObject, StateTime(l));
        var behaviours = l.BehavioursOf(state);
        // If an enter hook plays another state, the version moves on and the remaining hooks of
        // this one are skipped.
        for (var b = 0; b < behaviours.Length && version == l.Version; b++)
            Call(behaviours[b], HookKind.Enter, new AnimatorStateInfo(state, l.NormalizedTime), l.Index);
    }

    private void Exit(Layer l)
    {
        var old = l.State;
        if (old == null) return;
        // Taken once before the hooks, so they all get the same picture of the state being left.
        var info = new AnimatorStateInfo(old, l.NormalizedTime);
        l.Version++;
        var behaviours = l.BehavioursOf(old);
        for (var b = 0; b < behaviours.Length; b++) Call(behaviours[b], HookKind.Exit, info, l.Index);
    }

    private void ExitAll()
    {
        foreach (var l in _layers)
        {
            if (!l.Playing) continue;
            Exit(l);
            l.Playing = false;
        }
    }

    private void Build(bool newInstances)
    {
        // Parameters are reset before any state is entered, so values set by an enter hook during
        // the build survive it.
        _triggers.Clear();
        _bools.Clear();
        var c = _controller;
        if (c == null)
        {
            _layers = Array.Empty<Layer>();
            return;
        }
        foreach (var p in c.Parameters)
            if (p.Type == AnimatorParameterType.Bool) _bools[p.NameHash] = p.DefaultBool;
        // A rebind keeps the behaviour instances (listeners stay subscribed); the controller's layers are fixed once used.
        if (newInstances || _layers.Length != c.Layers.Count)
        {
            _layers = new Layer[c.Layers.Count];
            for (var i = 0; i < _layers.Length; i++)
            {
                var data = c.Layers[i];
                var behaviours = new StateMachineBehaviour[data.States.Count][];
                for (var s = 0; s < behaviours.Length; s++)
                {
                    var factories = data.States[s].BehaviourFactories;
                    behaviours[s] = new StateMachineBehaviour[factories.Count];
                    // Factories run once per animator, which keeps hook instances, and any fields
                    // they hold, separate between animators sharing the controller.
                    for (var f = 0; f < factories.Count; f++) behaviours[s][f] = factories[f]();
                }
                _layers[i] = new Layer { Owner = this, Data = data, Index = i, Behaviours = behaviours };
            }
        }
        // Runs after the whole array is in place, so an enter hook on layer 0 can already query or
        // play on higher layers.
        foreach (var l in _layers)
        {
            // ExitAll has already run the exit hooks; with State null, Enter does not run them
            // again.
            l.State = null;
            if (l.Data.DefaultState is { } d) Enter(l, d, 0f);
        }
    }

    /// <summary>
    /// Time within the clip for sampling. At 5 seconds in a state of length 2, a looping state
    /// gives 1 and a non-looping one holds at 2. The zero-length case returns early because a
    /// remainder by zero would be NaN.
    /// </summary>
    private static float StateTime(Layer l)
    {
        var s = l.State!;
        if (s.Length <= 0f) return 0f;
        return s.IsLooping ? (float)(l.Elapsed % s.Length) : (float)Math.Min(l.Elapsed, s.Length);
    }

    /// <summary>
    /// The cast turns negative indexes into very large numbers, so one comparison covers both ends:
    /// -1 becomes 4294967295.
    /// </summary>
    private bool ValidLayer(int layer) => (uint)layer < (uint)_layers.Length;

    private enum HookKind { Enter, Update, Exit }

    /// <summary>
    /// Hooks are user code: an exception is logged with the state and object and goes no further,
    /// so the other hooks and layers still run.
    /// </summary>
    private void Call(StateMachineBehaviour behaviour, HookKind kind, AnimatorStateInfo info, int layer)
    {
        try
        {
            switch (kind)
            {
                case HookKind.Enter: behaviour.OnStateEnter(this, info, layer); break;
                case HookKind.Update: behaviour.OnStateUpdate(this, info, layer); break;
                default: behaviour.OnStateExit(this, info, layer); break;
            }
        }
        catch (Exception e)
        {
            Log.Write(LogLevel.Error, $"Animator: state hook failed hook=\"{kind}\", state=\"{info.Name}\", object=\"{Owner?.Name}\", error=\"{e.Message}\"", this, e);
        }
    }
}
