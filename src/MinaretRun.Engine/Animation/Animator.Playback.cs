using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Animation;

// The state machine: per layer a playing state, and during a cross-fade the state it fades to.
public sealed partial class Animator
{
    private LayerPlayback[] _layers = [];
    private StateBehaviour[][] _stateBehaviours = [];
    private bool _entered;

    private enum StateCallback { Enter, Update, Exit }

    private struct LayerPlayback
    {
        public int Current;
        public double CurrentTime;
        public bool CurrentFresh;
        public int Next;
        public double NextTime;
        public bool NextFresh;
        public float FadeElapsed;
        public float FadeSeconds;
        public float Weight;
        // A state whose ways out have no exit time, found shut at this count of condition changes:
        // until a parameter they test moves, the search would find nothing again.
        public int ShutState;
        public int ShutChanges;
        // The playing state's passes per second, worked out at this count of Float changes.
        public int RateState;
        public int RateChanges;
        public double Rate;

        public readonly bool InTransition => Next >= 0;

        /// <summary>Weight of the destination state in the cross-fade, 0 to 1.</summary>
        public readonly float FadeProgress => Next < 0 ? 0f : FadeSeconds > 0f ? Math.Clamp(FadeElapsed / FadeSeconds, 0f, 1f) : 1f;
    }

    // Queries

    /// <summary>
    /// The state playing on <paramref name="layerIndex"/>; during a cross-fade, the one being left.
    /// Before the first update it is the default state at time 0. Invalid (see
    /// <see cref="AnimatorStateInfo.IsValid"/>) without a controller or for a layer that does not exist.
    /// </summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layerIndex)
    {
        if (!HasLayer(layerIndex)) return default;
        ref LayerPlayback layer = ref _layers[layerIndex];
        return MakeInfo(_controller!.LayerArray[layerIndex].StateArray[layer.Current], layer.CurrentTime);
    }

    /// <summary>During a cross-fade, the state being faded to; otherwise an invalid info.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layerIndex)
    {
        if (!HasLayer(layerIndex) || !_layers[layerIndex].InTransition) return default;
        ref LayerPlayback layer = ref _layers[layerIndex];
        return MakeInfo(_controller!.LayerArray[layerIndex].StateArray[layer.Next], layer.NextTime);
    }

    /// <summary>True while a cross-fade runs on the layer (for a blended transition, from its start to its end).</summary>
    public bool IsInTransition(int layerIndex) => HasLayer(layerIndex) && _layers[layerIndex].InTransition;

    /// <summary>How strongly a layer above the first overrides the pose, 0 to 1. The first layer is always 1.</summary>
    public float GetLayerWeight(int layerIndex) => HasLayer(layerIndex) ? _layers[layerIndex].Weight : 0f;

    public void SetLayerWeight(int layerIndex, float weight)
    {
        if (layerIndex <= 0 || !HasLayer(layerIndex)) return;
        _layers[layerIndex].Weight = float.IsNaN(weight) ? 0f : Math.Clamp(weight, 0f, 1f);
    }

    private bool HasLayer(int layerIndex) => _controller is not null && (uint)layerIndex < (uint)_layers.Length;

    // Setup

    private void SetUpPlayback()
    {
        _entered = false;
        if (_controller is null)
        {
            _layers = [];
            _stateBehaviours = [];
            return;
        }
        AnimatorLayer[] layers = _controller.LayerArray;
        _layers = new LayerPlayback[layers.Length];
        _stateBehaviours = new StateBehaviour[_controller.StateCount][];
        for (int l = 0; l < layers.Length; l++)
        {
            _layers[l] = new LayerPlayback { Current = layers[l].DefaultState.Index, CurrentFresh = true, Next = -1, Weight = layers[l].DefaultWeight, ShutState = -1, RateState = -1 };
            AnimatorState[] states = layers[l].StateArray;
            for (int s = 0; s < states.Length; s++)
            {
                Func<StateBehaviour>[] factories = states[s].BehaviourFactories;
                var instances = new StateBehaviour[factories.Length];
                for (int b = 0; b < factories.Length; b++) instances[b] = factories[b]();
                _stateBehaviours[states[s].GlobalIndex] = instances;
            }
        }
    }

    // Update

    /// <summary>Advances every layer by <paramref name="step"/> seconds of animator time; false when a callback swapped the controller.</summary>
    private bool AdvanceStates(float step, int generation)
    {
        AnimatorLayer[] layers = _controller!.LayerArray;
        if (!_entered)
        {
            _entered = true;
            for (int l = 0; l < layers.Length; l++)
                if (!Dispatch(StateCallback.Enter, layers[l].DefaultState, 0.0, l, generation)) return false;
        }
        for (int l = 0; l < layers.Length; l++)
            if (!AdvanceLayer(layers[l], l, step, generation)) return false;
        return true;
    }

    /// <summary>
    /// One advance of a layer, with at most one transition started. Transitions are looked for first
    /// against the parameters as they stand when the advance begins (what game code wrote since the
    /// last one) at the time already reached, so that the playing state's callbacks cannot undo a
    /// request before it is seen and the state asked for plays from this advance; failing that, once
    /// the callbacks have seen the time this advance reaches.
    /// </summary>
    private bool AdvanceLayer(AnimatorLayer layerDef, int l, float step, int generation)
    {
        ref LayerPlayback layer = ref _layers[l];
        bool started = false;
        if (!layer.InTransition)
        {
            AnimatorState playing = layerDef.StateArray[layer.Current];
            if (IsShut(ref layer, playing) && !playing.HasEvents && _stateBehaviours[playing.GlobalIndex].Length == 0)
            {
                // Found shut, with no callbacks or events to run: only its time moves, and nothing can
                // open a way out before the search at the end, which would find it shut again.
                layer.CurrentTime += step * CurrentRate(ref layer, playing);
                layer.CurrentFresh = false;
                return true;
            }
            AnimatorTransition? asked = Search(ref layer, layerDef, playing, layer.CurrentTime, layer.CurrentTime);
            if (asked is not null)
            {
                if (!StartTransition(ref layer, playing, asked, l, generation)) return false;
                started = true;
            }
        }
        AnimatorState current = layerDef.StateArray[layer.Current];
        double from = layer.CurrentTime;
        double to = from + step * CurrentRate(ref layer, current);
        bool currentFresh = layer.CurrentFresh;
        layer.CurrentTime = to;
        layer.CurrentFresh = false;

        AnimatorState? next = null;
        double nextFrom = 0.0, nextTo = 0.0;
        bool nextFresh = false;
        if (layer.InTransition)
        {
            next = layerDef.StateArray[layer.Next];
            nextFrom = layer.NextTime;
            nextTo = nextFrom + step * PassesPerSecond(next);
            nextFresh = layer.NextFresh;
            layer.NextTime = nextTo;
            layer.NextFresh = false;
            layer.FadeElapsed += step;
        }

        // Callbacks see the time just reached before any transition can leave it.
        if (!Dispatch(StateCallback.Update, current, to, l, generation)) return false;
        if (next is not null && !Dispatch(StateCallback.Update, next, nextTo, l, generation)) return false;
        if (!FireEvents(current, from, to, currentFresh, generation)) return false;
        if (next is not null && !FireEvents(next, nextFrom, nextTo, nextFresh, generation)) return false;

        if (next is not null && layer.FadeElapsed >= layer.FadeSeconds)
        {
            if (!Dispatch(StateCallback.Exit, current, to, l, generation)) return false;
            layer.Current = layer.Next;
            layer.CurrentTime = layer.NextTime;
            layer.Next = -1;
            current = next;
            from = nextFrom;
            to = nextTo;
        }

        if (layer.InTransition || started) return true;
        AnimatorTransition? transition = Search(ref layer, layerDef, current, from, to);
        return transition is null || StartTransition(ref layer, current, transition, l, generation);
    }

    private bool StartTransition(ref LayerPlayback layer, AnimatorState current, AnimatorTransition transition, int l, int generation)
    {
        AnimatorCondition[] conditions = transition.ConditionArray;
        for (int i = 0; i < conditions.Length; i++)
            if (conditions[i].ParameterType == AnimatorParameterType.Trigger && _bools[conditions[i].ParameterIndex])
            {
                _bools[conditions[i].ParameterIndex] = false;
                _conditionChanges++;
            }

        AnimatorState destination = transition.Destination;
        layer.Next = destination.Index;
        layer.NextTime = transition.Offset;
        layer.NextFresh = true;
        layer.FadeElapsed = 0f;
        layer.FadeSeconds = transition.BlendSeconds;
        if (!Dispatch(StateCallback.Enter, destination, transition.Offset, l, generation)) return false;
        if (transition.BlendSeconds > 0f) return true;

        if (!Dispatch(StateCallback.Exit, current, layer.CurrentTime, l, generation)) return false;
        layer.Current = layer.Next;
        layer.CurrentTime = layer.NextTime;
        layer.CurrentFresh = true;
        layer.Next = -1;
        return true;
    }

    /// <summary>
    /// <see cref="FindTransition"/>, unless the state's ways out have no exit time and were found shut
    /// with the parameters they test as they stand: then only those parameters decide, and none moved.
    /// </summary>
    private AnimatorTransition? Search(ref LayerPlayback layer, AnimatorLayer layerDef, AnimatorState state, double from, double to)
    {
        if (IsShut(ref layer, state)) return null;
        AnimatorTransition? found = FindTransition(layerDef, state, from, to);
        if (found is null && !state.HasTimedTransitions)
        {
            layer.ShutState = state.Index;
            layer.ShutChanges = _conditionChanges;
        }
        return found;
    }

    private bool IsShut(ref LayerPlayback layer, AnimatorState state)
        => !state.HasTimedTransitions && layer.ShutState == state.Index && layer.ShutChanges == _conditionChanges;

    /// <summary><see cref="PassesPerSecond"/> of the playing state, kept while no Float has changed.</summary>
    private double CurrentRate(ref LayerPlayback layer, AnimatorState state)
    {
        if (layer.RateState != state.Index || layer.RateChanges != _floatChanges)
        {
            layer.Rate = PassesPerSecond(state);
            layer.RateState = state.Index;
            layer.RateChanges = _floatChanges;
        }
        return layer.Rate;
    }

    /// <summary>Any-state transitions first, then the playing state's, each in declaration order; the first that passes wins.</summary>
    private AnimatorTransition? FindTransition(AnimatorLayer layerDef, AnimatorState current, double from, double to)
    {
        AnimatorTransition[] any = layerDef.AnyStateArray;
        for (int i = 0; i < any.Length; i++)
        {
            AnimatorTransition t = any[i];
            if (t.Destination == current && !t.CanTransitionToSelf) continue;
            if (Passes(t, current, from, to)) return t;
        }
        AnimatorTransition[] own = current.TransitionArray;
        for (int i = 0; i < own.Length; i++)
            if (Passes(own[i], current, from, to)) return own[i];
        return null;
    }

    private bool Passes(AnimatorTransition t, AnimatorState source, double from, double to)
    {
        if (t.HasExitTime && !ExitReached(t.ExitTime, source.Loop, from, to)) return false;
        AnimatorCondition[] conditions = t.ConditionArray;
        for (int i = 0; i < conditions.Length; i++)
            if (!Holds(in conditions[i])) return false;
        return true;
    }

    private bool Holds(in AnimatorCondition c)
    {
        int p = c.ParameterIndex;
        bool isInteger = c.ParameterType == AnimatorParameterType.Integer;
        return c.Mode switch
        {
            ConditionMode.If => _bools[p],
            ConditionMode.IfNot => !_bools[p],
            ConditionMode.Equals => _ints[p] == c.IntegerValue,
            ConditionMode.NotEquals => _ints[p] != c.IntegerValue,
            ConditionMode.Greater => (isInteger ? _ints[p] : _floats[p]) > c.Threshold,
            ConditionMode.Less => (isInteger ? _ints[p] : _floats[p]) < c.Threshold,
            _ => false,
        };
    }

    /// <summary>
    /// Whether the exit time was reached by this update's advance from <paramref name="from"/> to
    /// <paramref name="to"/>: on a looping state with an exit time below 1, some pass k + exit time
    /// lies in (from, to]; otherwise the time is at or past the exit time.
    /// </summary>
    internal static bool ExitReached(float exitTime, bool loop, double from, double to)
    {
        if (!loop || exitTime >= 1f) return to >= exitTime;
        double k = Math.Max(0.0, Math.Floor(from - exitTime) + 1.0);
        return k + exitTime <= to;
    }

    /// <summary>
    /// Whether an event at <paramref name="at"/> (0 to 1 of a pass) lies in (from, to], or [from, to]
    /// on a state's first advance, so an event at the very start fires once too. A looping state
    /// fires it at most once per update even when the update spans several passes.
    /// </summary>
    internal static bool EventCrossed(float at, bool loop, double from, double to, bool first)
    {
        if (to < from) return false;
        if (!loop) return (first ? from <= at : from < at) && at <= to;
        double k = first ? Math.Ceiling(from - at) : Math.Floor(from - at) + 1.0;
        if (k < 0.0) k = 0.0;
        return k + at <= to;
    }

    private bool FireEvents(AnimatorState state, double from, double to, bool first, int generation)
    {
        ClipBinding[] clips = state.Clips;
        if (clips.Length == 0) return true;
        // In a blend tree only the heavier clip speaks, so two footstep tracks do not double up.
        AnimationClip clip = clips[0].Clip;
        if (state.BlendParameterIndex >= 0)
        {
            ((BlendTree1D)state.Motion!).Neighbours(_floats[state.BlendParameterIndex], out int a, out int b, out float w);
            clip = clips[w > 0.5f ? b : a].Clip;
        }
        AnimationEvent[] events = clip.EventArray;
        for (int i = 0; i < events.Length; i++)
        {
            if (!EventCrossed(events[i].NormalizedTime, state.Loop, from, to, first)) continue;
            SendEvent(Owner, in events[i]);
            if (generation != _generation) return false;
        }
        return true;
    }

    /// <summary>Calls the event's method on <paramref name="owner"/>, with its argument if it has one.</summary>
    internal static void SendEvent(SceneObject owner, in AnimationEvent e)
    {
        switch (e.ArgumentKind)
        {
            case AnimationEventArgument.Float: owner.SendMessage(e.MethodName, e.FloatArgument); break;
            case AnimationEventArgument.Integer: owner.SendMessage(e.MethodName, e.IntArgument); break;
            case AnimationEventArgument.String: owner.SendMessage(e.MethodName, e.StringArgument); break;
            default: owner.SendMessage(e.MethodName); break;
        }
    }

    private bool Dispatch(StateCallback kind, AnimatorState state, double time, int l, int generation)
    {
        StateBehaviour[] behaviours = _stateBehaviours[state.GlobalIndex];
        if (behaviours.Length == 0) return true;
        AnimatorStateInfo info = MakeInfo(state, time);
        for (int i = 0; i < behaviours.Length; i++)
        {
            StateBehaviour b = behaviours[i];
            try
            {
                switch (kind)
                {
                    case StateCallback.Enter: b.OnStateEnter(this, info, l); break;
                    case StateCallback.Update: b.OnStateUpdate(this, info, l); break;
                    default: b.OnStateExit(this, info, l); break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(Owner.Name, b.GetType().Name + "." + CallbackName(kind), e);
            }
            if (generation != _generation) return false;
        }
        return true;
    }

    private static string CallbackName(StateCallback kind) => kind switch
    {
        StateCallback.Enter => nameof(StateBehaviour.OnStateEnter),
        StateCallback.Update => nameof(StateBehaviour.OnStateUpdate),
        _ => nameof(StateBehaviour.OnStateExit),
    };

    // Timing of a state

    private AnimatorStateInfo MakeInfo(AnimatorState state, double time)
        => new(state, (float)time, StateLength(state), SpeedMultiplierOf(state));

    private float SpeedMultiplierOf(AnimatorState state)
        => state.SpeedParameterIndex >= 0 ? _floats[state.SpeedParameterIndex] : 1f;

    /// <summary>Seconds of one pass at speed 1.</summary>
    private float StateLength(AnimatorState state)
    {
        ClipBinding[] clips = state.Clips;
        if (clips.Length == 0) return 1f;
        if (state.BlendParameterIndex < 0) return clips[0].Clip.LengthSeconds;
        ((BlendTree1D)state.Motion!).Neighbours(_floats[state.BlendParameterIndex], out int a, out int b, out float w);
        return clips[a].Clip.LengthSeconds + (clips[b].Clip.LengthSeconds - clips[a].Clip.LengthSeconds) * w;
    }

    /// <summary>Normalised time gained per second of animator time; a non-number counts as 0, and it is capped at <see cref="MaxSpeed"/>.</summary>
    private double PassesPerSecond(AnimatorState state)
    {
        double rate = (double)state.Speed * SpeedMultiplierOf(state) / StateLength(state);
        return double.IsNaN(rate) ? 0.0 : Math.Clamp(rate, -MaxSpeed, MaxSpeed);
    }
}
