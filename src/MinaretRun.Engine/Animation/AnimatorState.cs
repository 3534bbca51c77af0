namespace MinaretRun.Engine.Animation;

/// <summary>
/// A state of a controller layer (read-only once built): what it plays, how fast, whether it loops,
/// where it can go and which callbacks it carries.
/// </summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, int indexInLayer, int globalIndex, Motion? motion, float speed, string? speedParameter, bool loop)
    {
        Name = name;
        NameHash = Animator.StringToId(name);
        Index = indexInLayer;
        GlobalIndex = globalIndex;
        Motion = motion;
        Speed = speed;
        SpeedParameter = speedParameter;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary><see cref="Animator.StringToId"/> of the name.</summary>
    public int NameHash { get; }

    /// <summary>The clip or blend tree; null plays nothing and lasts 1 s per pass.</summary>
    public Motion? Motion { get; }

    /// <summary>Playback rate of the state (1 = the clip's own pace; negative plays backwards).</summary>
    public float Speed { get; }

    /// <summary>A Float parameter multiplying <see cref="Speed"/>, or null.</summary>
    public string? SpeedParameter { get; }

    public bool Loop { get; }

    public IReadOnlyList<AnimatorTransition> Transitions => TransitionArray;

    /// <summary>Types of the state callbacks; each animator makes its own instances.</summary>
    public IReadOnlyList<Type> BehaviourTypes => BehaviourTypeArray;

    internal int Index { get; }

    /// <summary>Position among all states of all layers, for per-animator tables.</summary>
    internal int GlobalIndex { get; }

    internal int SpeedParameterIndex { get; set; } = -1;

    /// <summary>The blend tree's Float parameter, or −1.</summary>
    internal int BlendParameterIndex { get; set; } = -1;

    /// <summary>One entry for a clip, one per child for a blend tree, none without a motion.</summary>
    internal ClipBinding[] Clips { get; set; } = [];

    internal AnimatorTransition[] TransitionArray { get; set; } = [];

    /// <summary>Some clip of its motion carries events.</summary>
    internal bool HasEvents { get; set; }

    /// <summary>A way out of this state, its own or from any state, waits for an exit time: only those can pass as time alone moves.</summary>
    internal bool HasTimedTransitions { get; set; }

    internal Func<StateBehaviour>[] BehaviourFactories { get; set; } = [];

    internal Type[] BehaviourTypeArray { get; set; } = [];

    public override string ToString() => Name;
}

/// <summary>
/// A way out of a state (or out of any state) to a destination state. It fires when its exit time,
/// if it has one, has been reached and all its conditions hold; the two states then cross-fade over
/// <see cref="BlendSeconds"/>.
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(AnimatorState? source, AnimatorState destination, AnimatorCondition[] conditions, float? exitTime, float blendSeconds, float offset, bool canTransitionToSelf)
    {
        Source = source;
        Destination = destination;
        ConditionArray = conditions;
        HasExitTime = exitTime.HasValue;
        ExitTime = exitTime ?? 0f;
        BlendSeconds = blendSeconds;
        Offset = offset;
        CanTransitionToSelf = canTransitionToSelf;
    }

    /// <summary>The state it leaves, or null for an any-state transition.</summary>
    public AnimatorState? Source { get; }

    public bool IsAnyState => Source is null;

    public AnimatorState Destination { get; }

    public IReadOnlyList<AnimatorCondition> Conditions => ConditionArray;

    public bool HasExitTime { get; }

    /// <summary>
    /// Normalised time of the source state at which the transition may fire. Below 1 on a looping
    /// state it is a point in every pass (0.9 = each time a pass reaches 90 %), and the transition can
    /// fire only in the update that crosses it; otherwise it is reached once the time is past it.
    /// </summary>
    public float ExitTime { get; }

    /// <summary>Cross-fade duration in seconds of animator time (scaled by <see cref="Animator.Speed"/>, not by state speeds).</summary>
    public float BlendSeconds { get; }

    /// <summary>Normalised time the destination starts at.</summary>
    public float Offset { get; }

    /// <summary>Any-state transitions only: whether it may restart the state that is already playing.</summary>
    public bool CanTransitionToSelf { get; }

    internal AnimatorCondition[] ConditionArray { get; }

    public override string ToString() => $"{Source?.Name ?? "Any State"} -> {Destination.Name}";
}

/// <summary>
/// A layer of a controller: its own state machine, playing at the same time as the others. The
/// first layer sets the whole pose; a later layer overrides, by its weight, only the bone properties
/// its playing clips animate.
/// </summary>
public sealed class AnimatorLayer
{
    internal AnimatorLayer(string name, int index, float defaultWeight, AnimatorState[] states, AnimatorState defaultState, AnimatorTransition[] anyState)
    {
        Name = name;
        Index = index;
        DefaultWeight = defaultWeight;
        StateArray = states;
        DefaultState = defaultState;
        AnyStateArray = anyState;
    }

    public string Name { get; }

    public int Index { get; }

    public float DefaultWeight { get; }

    public AnimatorState DefaultState { get; }

    public IReadOnlyList<AnimatorState> States => StateArray;

    /// <summary>Transitions from any state, checked before those of the playing state.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => AnyStateArray;

    internal AnimatorState[] StateArray { get; }

    internal AnimatorTransition[] AnyStateArray { get; }

    /// <summary>The state of this name, or null.</summary>
    public AnimatorState? FindState(string name)
    {
        for (int i = 0; i < StateArray.Length; i++)
            if (StateArray[i].Name == name) return StateArray[i];
        return null;
    }

    public override string ToString() => Name;
}

/// <summary>A clip as a controller uses it: for each of its curves, the controller's channel it drives.</summary>
internal sealed class ClipBinding(AnimationClip clip, int[] curveChannels, int keyHintStart)
{
    public AnimationClip Clip { get; } = clip;

    public int[] CurveChannels { get; } = curveChannels;

    /// <summary>Where this clip's curves start in an animator's key hints, one per curve.</summary>
    public int KeyHintStart { get; } = keyHintStart;
}
