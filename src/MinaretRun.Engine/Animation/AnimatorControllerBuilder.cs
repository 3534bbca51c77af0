/*
 * Records a controller description as drafts through chained calls, then turns those drafts into
 * the indexed arrays an AnimatorController runs on. Two cursors, the current state and the current
 * transition, decide what a setting call applies to, so State, Transition or AnyState must come
 * before its settings. Setting calls check only their own arguments, while references between
 * names wait for Build, which makes the parameters first, then each layer's states, then that
 * layer's transitions. One ChannelTable is passed through all layers, so clips from different
 * layers that animate the same bone property share a channel.
 */
namespace MinaretRun.Engine.Animation;

/// <summary>
/// Declares a controller in reading order: parameters, then per layer its states (each followed by
/// its settings) and transitions (each followed by its conditions and timing). Names are resolved
/// and checked in <see cref="Build"/>, so a transition may name a state declared after it.
/// <code>
/// new AnimatorControllerBuilder("Racer")
///     .Bool("run").Integer("stateNum").Float("playerSpeed")
///     .State("Idle", idle)
///     .State("Run", new BlendTree1D("playerSpeed").Add(0f, jog).Add(1f, sprint))
///     .Transition("Idle", "Run").When("run", true).Blend(0.15f)
///     .Transition("Run", "Idle").When("run", false).Blend(0.2f)
///     .Build();
/// </code>
/// </summary>
public sealed class AnimatorControllerBuilder
{
    /// <summary>
    /// Prefixes the builder's InvalidOperationException messages, so a failure tells which
    /// controller it came from.
    /// </summary>
    private readonly string _name;
    private readonly List<ParameterDraft> _parameters = new();
    private readonly List<LayerDraft> _layers = new();
    /// <summary>
    /// Target of the state settings, null when the last declaration was a layer or a transition. At
    /// most one of this and _transition is set, which makes a misplaced setting throw instead of
    /// changing an earlier draft.
    /// </summary>
    private StateDraft? _state;
    private TransitionDraft? _transition;

    public AnimatorControllerBuilder(string name = "Controller")
    {
        ArgumentNullException.ThrowIfNull(name);
        _name = name;
        // Adding the base layer here keeps the list from ever being empty, which CurrentLayer
        // relies on when it takes the last element.
        _layers.Add(new LayerDraft("Base", 1f));
    }

    private LayerDraft CurrentLayer => _layers[^1];

    // Parameters

    public AnimatorControllerBuilder Bool(string name, bool defaultValue = false)
        => AddParameter(name, AnimatorParameterType.Bool, 0f, 0, defaultValue);

    public AnimatorControllerBuilder Integer(string name, int defaultValue = 0)
        => AddParameter(name, AnimatorParameterType.Integer, 0f, defaultValue, false);

    public AnimatorControllerBuilder Float(string name, float defaultValue = 0f)
        => AddParameter(name, AnimatorParameterType.Float, defaultValue, 0, false);

    /// <summary>A trigger: set by <see cref="Animator.SetTrigger(string)"/>, cleared by the transition it fires.</summary>
    public AnimatorControllerBuilder Trigger(string name)
        => AddParameter(name, AnimatorParameterType.Trigger, 0f, 0, false);

    /// <summary>
    /// Only the default matching the type carries a value; the four public methods pass zero or
    /// false for the others. The scan compares names exactly, so "run" and "Run" are two
    /// parameters.
    /// </summary>
    private AnimatorControllerBuilder AddParameter(string name, AnimatorParameterType type, float f, int i, bool b)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        for (int p = 0; p < _parameters.Count; p++)
            if (_parameters[p].Name == name) throw new ArgumentException($"{_name}: parameter '{name}' is declared twice.", nameof(name));
        _parameters.Add(new ParameterDraft(name, type, f, i, b));
        return this;
    }

    // Layers

    /// <summary>Starts another layer; the states and transitions that follow belong to it. The first layer, "Base", exists already.</summary>
    public AnimatorControllerBuilder Layer(string name, float weight = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // A weight outside 0 to 1 is clamped rather than refused, so 1.5 is stored as 1.
        _layers.Add(new LayerDraft(name, Math.Clamp(weight, 0f, 1f)));
        // Both cursors still point into the previous layer. Clearing them makes a setting called
        // right after Layer throw, and guarantees that a non-null _state belongs to CurrentLayer,
        // which Default depends on.
        _state = null;
        _transition = null;
        return this;
    }

    // States

    /// <summary>Adds a state to the current layer; the first state of a layer is its default unless <see cref="Default"/> says otherwise.</summary>
    public AnimatorControllerBuilder State(string name, Motion? motion = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // State names need to be unique only within their layer, because transitions look them up
        // in that layer's states alone. Two layers may each have an "Idle".
        for (int s = 0; s < CurrentLayer.States.Count; s++)
            if (CurrentLayer.States[s].Name == name) throw new ArgumentException($"{_name}: layer {CurrentLayer.Name} already has a state '{name}'.", nameof(name));
        _state = new StateDraft(name, motion);
        _transition = null;
        CurrentLayer.States.Add(_state);
        return this;
    }

    /// <summary>The state's playback rate (default 1).</summary>
    public AnimatorControllerBuilder Speed(float speed)
    {
        // Refuses NaN and the infinities only; zero and negative rates are passed on to the state.
        if (!float.IsFinite(speed)) throw new ArgumentOutOfRangeException(nameof(speed), speed, "A state speed must be finite.");
        CurrentState(nameof(Speed)).Speed = speed;
        return this;
    }

    /// <summary>A Float parameter whose value multiplies the state's speed.</summary>
    public AnimatorControllerBuilder SpeedParameter(string floatParameter)
    {
        ArgumentException.ThrowIfNullOrEmpty(floatParameter);
        // Kept as a name, since the parameter may be declared later in the chain. BuildLayer
        // resolves it and throws if it is missing or not a Float.
        CurrentState(nameof(SpeedParameter)).SpeedParameter = floatParameter;
        return this;
    }

    /// <summary>Overrides the motion's loop flag.</summary>
    public AnimatorControllerBuilder Loop(bool loop = true)
    {
        CurrentState(nameof(Loop)).Loop = loop;
        return this;
    }

    /// <summary>Makes the current state its layer's default.</summary>
    public AnimatorControllerBuilder Default()
    {
        // Stores the name rather than the draft. Calling Default again in the same layer replaces
        // the earlier choice.
        CurrentLayer.DefaultState = CurrentState(nameof(Default)).Name;
        return this;
    }

    /// <summary>Attaches a state callback; each animator gets its own instance, made by <c>new T()</c> and then <paramref name="configure"/>.</summary>
    public AnimatorControllerBuilder Behaviour<T>(Action<T>? configure = null) where T : StateBehaviour, new()
    {
        StateDraft state = CurrentState(nameof(Behaviour));
        // The type and factory lists grow together, so an index means the same behaviour in both.
        // Add to both or neither.
        state.BehaviourTypes.Add(typeof(T));
        // The factory is stored, not run, so configure is called again for each instance made.
        // Anything that delegate captures is therefore shared by those instances.
        state.Factories.Add(configure is null
            ? static () => new T()
            : () => { var b = new T(); configure(b); return b; });
        return this;
    }

    // Transitions

    /// <summary>A transition from <paramref name="from"/> to <paramref name="to"/> in the current layer.</summary>
    public AnimatorControllerBuilder Transition(string from, string to)
    {
        // A null source in a draft means "any state", so a missing name has to be refused here;
        // otherwise it would silently become an any-state transition.
        ArgumentException.ThrowIfNullOrEmpty(from);
        return AddTransition(from, to);
    }

    /// <summary>A transition from whatever state is playing (checked before the playing state's own transitions).</summary>
    public AnimatorControllerBuilder AnyState(string to) => AddTransition(null, to);

    private AnimatorControllerBuilder AddTransition(string? from, string to)
    {
        ArgumentException.ThrowIfNullOrEmpty(to);
        _transition = new TransitionDraft(from, to);
        // Ends the state's settings: a Speed or Loop call after a transition throws until State is
        // called again.
        _state = null;
        CurrentLayer.Transitions.Add(_transition);
        return this;
    }

    /// <summary>Condition: the Bool has this value (true also accepts a trigger being set).</summary>
    public AnimatorControllerBuilder When(string parameter, bool value)
        => AddCondition(value ? ConditionMode.If : ConditionMode.IfNot, parameter, 0f, 0);

    /// <summary>Condition: the trigger is set.</summary>
    public AnimatorControllerBuilder When(string trigger)
        => AddCondition(ConditionMode.If, trigger, 0f, 0);

    /// <summary>
    /// The compared number goes in the draft's integer field and the threshold stays 0; WhenGreater
    /// and WhenLess do the reverse.
    /// </summary>
    public AnimatorControllerBuilder WhenEquals(string integerParameter, int value)
        => AddCondition(ConditionMode.Equals, integerParameter, 0f, value);

    public AnimatorControllerBuilder WhenNotEquals(string integerParameter, int value)
        => AddCondition(ConditionMode.NotEquals, integerParameter, 0f, value);

    /// <summary>Condition: the Integer or Float is strictly greater.</summary>
    public AnimatorControllerBuilder WhenGreater(string parameter, float threshold)
        => AddCondition(ConditionMode.Greater, parameter, threshold, 0);

    /// <summary>Condition: the Integer or Float is strictly less.</summary>
    public AnimatorControllerBuilder WhenLess(string parameter, float threshold)
        => AddCondition(ConditionMode.Less, parameter, threshold, 0);

    /// <summary>The transition waits for this normalised time of its source state (see <see cref="AnimatorTransition.ExitTime"/>).</summary>
    public AnimatorControllerBuilder ExitTime(float normalizedTime)
    {
        // The negated comparison also catches NaN, for which every >= test is false; IsFinite then
        // rules out positive infinity. Values above 1 are accepted.
        if (!(normalizedTime >= 0f) || !float.IsFinite(normalizedTime))
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "An exit time is a normalised time of 0 or more.");
        CurrentTransition(nameof(ExitTime)).ExitTime = normalizedTime;
        return this;
    }

    /// <summary>Cross-fade duration in seconds (default 0: the destination takes over at once).</summary>
    public AnimatorControllerBuilder Blend(float seconds)
    {
        if (!(seconds >= 0f) || !float.IsFinite(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A blend lasts 0 s or more.");
        CurrentTransition(nameof(Blend)).BlendSeconds = seconds;
        return this;
    }

    /// <summary>Normalised time the destination state starts at (default 0).</summary>
    public AnimatorControllerBuilder Offset(float normalizedTime)
    {
        if (!(normalizedTime >= 0f) || !float.IsFinite(normalizedTime))
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "An offset is a normalised time of 0 or more.");
        CurrentTransition(nameof(Offset)).Offset = normalizedTime;
        return this;
    }

    /// <summary>Any-state transitions: allow restarting the state already playing (default: not allowed).</summary>
    public AnimatorControllerBuilder CanTransitionToSelf(bool allow = true)
    {
        TransitionDraft t = CurrentTransition(nameof(CanTransitionToSelf));
        // A non-null From marks a transition with a named source.
        if (t.From is not null) throw new InvalidOperationException($"{_name}: {nameof(CanTransitionToSelf)} applies to any-state transitions only.");
        t.CanTransitionToSelf = allow;
        return this;
    }

    /// <summary>
    /// Each call appends, so repeated When calls build up a list of conditions that must all hold,
    /// whereas calling ExitTime, Blend or Offset again overwrites the earlier value.
    /// </summary>
    private AnimatorControllerBuilder AddCondition(ConditionMode mode, string parameter, float threshold, int value)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        CurrentTransition("a condition").Conditions.Add(new ConditionDraft(mode, parameter, threshold, value));
        return this;
    }

    private StateDraft CurrentState(string what)
        => _state ?? throw new InvalidOperationException($"{_name}: {what} must follow a State.");

    private TransitionDraft CurrentTransition(string what)
        => _transition ?? throw new InvalidOperationException($"{_name}: {what} must follow a Transition or AnyState.");

    // Build

    /// <summary>
    /// Checks every name and type, freezes the motions and returns the controller. Throws
    /// <see cref="InvalidOperationException"/> naming the controller and the faulty part.
    /// </summary>
    public AnimatorController Build()
    {
        // Declaration order becomes the parameter index that conditions, blend trees and speed
        // parameters are resolved to.
        var parameters = new AnimatorParameter[_parameters.Count];
        var byId = new Dictionary<int, int>(parameters.Length);
        for (int i = 0; i < parameters.Length; i++)
        {
            ParameterDraft d = _parameters[i];
            parameters[i] = new AnimatorParameter(d.Name, d.Type, d.Float, d.Integer, d.Bool);
            // AddParameter has already refused repeated names, so a clash here means two different
            // names gave the same id. The id is the lookup key, so both cannot be kept.
            if (!byId.TryAdd(parameters[i].Id, i))
                throw new InvalidOperationException($"{_name}: parameters '{parameters[byId[parameters[i].Id]].Name}' and '{d.Name}' share an id; rename one.");
        }

        var channels = new ChannelTable();
        var layers = new AnimatorLayer[_layers.Count];
        // Numbers states across all layers, while each state's own index restarts per layer. With
        // layers of 3 and 2 states, the global indices are 0 to 2 and 3 to 4, and the final value,
        // 5, is the state count passed to the controller.
        int globalIndex = 0;
        for (int l = 0; l < _layers.Count; l++)
            layers[l] = BuildLayer(_layers[l], l, parameters, byId, channels, ref globalIndex);

        // The channel lists are copied only after every layer is built, because each layer's clips
        // may still add to them.
        return new AnimatorController(_name, parameters, byId, layers, globalIndex,
            channels.Paths.ToArray(), channels.ChannelPaths.ToArray(), channels.ChannelProperties.ToArray(), channels.KeyHintCount);
    }

    /// <summary>
    /// Works in two passes: all states are created first, then the transitions are linked to them.
    /// That order lets a transition name a state declared further down the chain.
    /// </summary>
    private AnimatorLayer BuildLayer(LayerDraft draft, int layerIndex, AnimatorParameter[] parameters, Dictionary<int, int> byId, ChannelTable channels, ref int globalIndex)
    {
        if (draft.States.Count == 0) throw new InvalidOperationException($"{_name}: layer {draft.Name} has no states.");

        var states = new AnimatorState[draft.States.Count];
        for (int s = 0; s < states.Length; s++)
        {
            StateDraft d = draft.States[s];
            d.Motion?.Freeze();
            // An explicit Loop call wins, even Loop(false) on a looping motion; without one the
            // motion's own flag is used, and a state with no motion does not loop.
            bool loop = d.Loop ?? d.Motion?.Loop ?? false;
            var state = new AnimatorState(d.Name, s, globalIndex++, d.Motion, d.Speed, d.SpeedParameter, loop)
            {
                BehaviourFactories = d.Factories.ToArray(),
                BehaviourTypeArray = d.BehaviourTypes.ToArray(),
            };
            string where = $"state {draft.Name}.{d.Name}";
            if (d.SpeedParameter is not null)
                state.SpeedParameterIndex = Resolve(parameters, byId, d.SpeedParameter, AnimatorParameterType.Float, where);
            // A single clip needs one binding; a blend tree needs its parameter index and one
            // binding per clip, in the tree's clip order. A state without a motion matches neither
            // case and binds nothing.
            switch (d.Motion)
            {
                case AnimationClip clip:
                    state.Clips = [channels.Bind(clip)];
                    break;
                case BlendTree1D tree:
                    state.BlendParameterIndex = Resolve(parameters, byId, tree.ParameterName, AnimatorParameterType.Float, where + " blend tree");
                    state.Clips = new ClipBinding[tree.Clips.Length];
                    for (int c = 0; c < tree.Clips.Length; c++) state.Clips[c] = channels.Bind(tree.Clips[c]);
                    break;
            }
            // True as soon as one of the state's clips has an event; the other clips cannot reset
            // it.
            foreach (ClipBinding binding in state.Clips) state.HasEvents |= binding.Clip.EventArray.Length > 0;
            states[s] = state;
        }

        AnimatorState defaultState = states[0];
        // The lookup cannot fail: DefaultState is only ever set from the current state of this
        // same layer, and every drafted state is in the array.
        if (draft.DefaultState is not null) defaultState = Array.Find(states, x => x.Name == draft.DefaultState)!;

        // Transitions are grouped by source state, with any-state ones kept apart. Appending in
        // draft order preserves declaration order within each group.
        var own = new List<AnimatorTransition>[states.Length];
        for (int s = 0; s < own.Length; s++) own[s] = new List<AnimatorTransition>();
        var any = new List<AnimatorTransition>();
        foreach (TransitionDraft t in draft.Transitions)
        {
            string where = $"transition {draft.Name}.{t.From ?? "Any State"} -> {t.To}";
            // The ?? binds tighter than the conditional, so the exception belongs to the
            // named-source branch only; an any-state transition simply gets a null source.
            AnimatorState? source = t.From is null ? null : Array.Find(states, x => x.Name == t.From)
                ?? throw new InvalidOperationException($"{_name}: {where}: no state '{t.From}' in layer {draft.Name}.");
            AnimatorState destination = Array.Find(states, x => x.Name == t.To)
                ?? throw new InvalidOperationException($"{_name}: {where}: no state '{t.To}' in layer {draft.Name}.");
            // With neither a condition nor an exit time, nothing would hold the transition back.
            if (t.Conditions.Count == 0 && t.ExitTime is null)
                throw new InvalidOperationException($"{_name}: {where} needs a condition or an exit time.");

            var conditions = new AnimatorCondition[t.Conditions.Count];
            for (int c = 0; c < conditions.Length; c++)
                conditions[c] = BuildCondition(t.Conditions[c], parameters, byId, where);
            var transition = new AnimatorTransition(source, destination, conditions, t.ExitTime, t.BlendSeconds, t.Offset, t.CanTransitionToSelf);
            // Indexing by source.Index works because each state was created with its position in
            // this array.
            if (source is null) any.Add(transition); else own[source.Index].Add(transition);
        }
        // An any-state transition can leave from every state, so a single one with an exit time
        // marks all states of the layer as having timed transitions, even those whose own list has
        // none.
        bool anyTimed = any.Exists(static t => t.HasExitTime);
        for (int s = 0; s < states.Length; s++)
        {
            states[s].TransitionArray = own[s].ToArray();
            states[s].HasTimedTransitions = anyTimed || own[s].Exists(static t => t.HasExitTime);
        }

        // The first layer always gets full weight; the drafted weight counts only from the second
        // layer on.
        return new AnimatorLayer(draft.Name, layerIndex, layerIndex == 0 ? 1f : draft.Weight, states, defaultState, any.ToArray());
    }

    private AnimatorCondition BuildCondition(ConditionDraft c, AnimatorParameter[] parameters, Dictionary<int, int> byId, string where)
    {
        int index = Resolve(parameters, byId, c.Parameter, null, where);
        AnimatorParameterType type = parameters[index].Type;
        // Pairs each mode with the parameter types it can test; the last arm covers Greater and
        // Less. For example, When("jump", false) drafts IfNot, which passes for a Bool but throws
        // for a Trigger, while When("jump") drafts If and passes for both.
        bool fits = c.Mode switch
        {
            ConditionMode.If => type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger,
            ConditionMode.IfNot => type == AnimatorParameterType.Bool,
            ConditionMode.Equals or ConditionMode.NotEquals => type == AnimatorParameterType.Integer,
            _ => type is AnimatorParameterType.Integer or AnimatorParameterType.Float,
        };
        if (!fits) throw new InvalidOperationException($"{_name}: {where}: condition {c.Mode} does not apply to {type} parameter '{c.Parameter}'.");
        return new AnimatorCondition(c.Mode, c.Parameter, index, type, c.Threshold, c.Value);
    }

    /// <summary>
    /// Turns a name into a parameter index or throws with the place that used it. A null type skips
    /// the type check, which BuildCondition needs because the allowed types depend on its mode.
    /// </summary>
    private int Resolve(AnimatorParameter[] parameters, Dictionary<int, int> byId, string name, AnimatorParameterType? type, string where)
    {
        // Finding the id is not enough: an undeclared name could share an id with a declared
        // parameter, so the stored name is compared as well.
        if (!byId.TryGetValue(Animator.StringToId(name), out int index) || parameters[index].Name != name)
            throw new InvalidOperationException($"{_name}: {where}: no parameter '{name}'.");
        if (type is not null && parameters[index].Type != type)
            throw new InvalidOperationException($"{_name}: {where}: parameter '{name}' is {parameters[index].Type}, not {type}.");
        return index;
    }

    /// <summary>Gives each distinct (bone, property) one channel and each clip its curve-to-channel map.</summary>
    private sealed class ChannelTable
    {
        private readonly Dictionary<(string, CurveProperty), int> _channelByKey = new();
        private readonly Dictionary<string, int> _pathIndex = new(StringComparer.Ordinal);
        /// <summary>
        /// Keyed by object identity: a clip object used in several states is bound once, while two
        /// separate clip objects with the same content get a binding each.
        /// </summary>
        private readonly Dictionary<AnimationClip, ClipBinding> _bindings = new(ReferenceEqualityComparer.Instance);

        public List<string> Paths { get; } = new();
        public List<int> ChannelPaths { get; } = new();
        public List<CurveProperty> ChannelProperties { get; } = new();

        /// <summary>Curves of all bound clips together: each animator keeps one key hint per curve.</summary>
        public int KeyHintCount { get; private set; }

        /// <summary>
        /// Example: clip A animates (hip, P) and (hip, Q), then clip B animates (hip, Q) and
        /// (spine, Q). A's map is [0, 1] and B's is [1, 2]; Paths is [hip, spine] and ChannelPaths
        /// is [0, 0, 1]. A's key hints start at 0, B's at 2, and KeyHintCount ends at 4.
        /// </summary>
        public ClipBinding Bind(AnimationClip clip)
        {
            if (_bindings.TryGetValue(clip, out ClipBinding? existing)) return existing;
            // Done before the curves are read, since the map is tied to their number and order. A
            // clip used directly as a motion has already been frozen by BuildLayer, so Freeze has
            // to tolerate repeated calls.
            clip.Freeze();
            var map = new int[clip.Curves.Length];
            for (int i = 0; i < map.Length; i++)
            {
                ClipCurve curve = clip.Curves[i];
                if (!_channelByKey.TryGetValue((curve.BonePath, curve.Property), out int channel))
                {
                    if (!_pathIndex.TryGetValue(curve.BonePath, out int path))
                    {
                        path = Paths.Count;
                        Paths.Add(curve.BonePath);
                        _pathIndex.Add(curve.BonePath, path);
                    }
                    // The new index is the list's length before adding. ChannelPaths and
                    // ChannelProperties must grow together, because a channel number indexes both.
                    channel = ChannelPaths.Count;
                    ChannelPaths.Add(path);
                    ChannelProperties.Add(curve.Property);
                    _channelByKey.Add((curve.BonePath, curve.Property), channel);
                }
                map[i] = channel;
            }
            // The count so far is this clip's first hint slot, so it must be read before the next
            // line adds the clip's curves. This gives each clip its own range with no overlap.
            var binding = new ClipBinding(clip, map, KeyHintCount);
            KeyHintCount += map.Length;
            _bindings.Add(clip, binding);
            return binding;
        }
    }

    /// <summary>
    /// Type tells which one of the three defaults is meaningful.
    /// </summary>
    private sealed record ParameterDraft(string Name, AnimatorParameterType Type, float Float, int Integer, bool Bool);

    private sealed record ConditionDraft(ConditionMode Mode, string Parameter, float Threshold, int Value);

    private sealed class LayerDraft(string name, float weight)
    {
        public string Name { get; } = name;
        public float Weight { get; } = weight;
        /// <summary>
        /// Null means no Default call was made, and the layer then starts in its first state.
        /// </summary>
        public string? DefaultState { get; set; }
        public List<StateDraft> States { get; } = new();
        public List<TransitionDraft> Transitions { get; } = new();
    }

    private sealed class StateDraft(string name, Motion? motion)
    {
        public string Name { get; } = name;
        public Motion? Motion { get; } = motion;
        public float Speed { get; set; } = 1f;
        public string? SpeedParameter { get; set; }
        /// <summary>
        /// Three-valued on purpose of the lookup in BuildLayer: null defers to the motion's flag,
        /// true and false override it.
        /// </summary>
        public bool? Loop { get; set; }
        public List<Func<StateBehaviour>> Factories { get; } = new();
        public List<Type> BehaviourTypes { get; } = new();
    }

    private sealed class TransitionDraft(string? from, string to)
    {
        public string? From { get; } = from;
        public string To { get; } = to;
        public List<ConditionDraft> Conditions { get; } = new();
        /// <summary>
        /// Null means no exit time at all, which differs from 0: a transition with exit time 0 and
        /// no conditions passes the check in BuildLayer, one with null does not.
        /// </summary>
        public float? ExitTime { get; set; }
        public float BlendSeconds { get; set; }
        public float Offset { get; set; }
        public bool CanTransitionToSelf { get; set; }
    }
}
