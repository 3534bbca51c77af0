using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Advances with scaled frame time: slow motion slows it, a time scale of 0 holds it.</summary>
    Normal,

    /// <summary>Advances with unscaled frame time (menus and HUD that play through a pause).</summary>
    UnscaledTime,
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on this object's rig. Game code talks to it only through
/// the controller's named parameters; the states, transitions and clips are content. It advances in
/// the animator stage of the frame (after routines, before after-frame updates): state machine and
/// state callbacks first, then clip events, then the pose is written to the bones (for a figure culled
/// until seen, right before a drawn frame instead: see <see cref="Culling"/>). A transition that
/// the parameters written since the last frame ask for is taken before the playing state's callbacks
/// run, so a callback cannot clear a request before the state machine has seen it.
/// </summary>
/// <remarks>
/// A setter with a name the controller does not declare, or of another type, does nothing; a getter
/// then returns false, 0 or 0.0. The name-based calls hash the name on each call; per-frame code can
/// resolve an id once with <see cref="StringToId"/> and use the id overloads. Parameters and states
/// survive disabling and re-enabling the animator.
/// </remarks>
public sealed partial class Animator : Behaviour
{
    private AnimatorController? _controller;
    private float[] _floats = [];
    private int[] _ints = [];
    private bool[] _bools = [];
    private float _speed = 1f;

    /// <summary>Bumped whenever the controller changes, so an update interrupted by a callback that swapped it stops at once.</summary>
    private int _generation;

    /// <summary>
    /// Bumped whenever a parameter some transition tests takes another value, so a transition search can
    /// tell that nothing it tests has moved. Blend and speed values written every frame leave it alone.
    /// </summary>
    private int _conditionChanges;

    /// <summary>Bumped whenever a Float takes another value: a state's pace is then worked out again.</summary>
    private int _floatChanges;

    // Per parameter, whether a condition reads it (see AnimatorController.TestedParameters).
    private bool[] _tested = [];

    internal int SystemIndex { get; set; } = -1;

    /// <summary>
    /// The controller this animator plays. Setting another one resets parameters to their defaults
    /// and layers to their default states, and puts bones the old one moved back at rest; the rig is
    /// bound (bones found by name) at the next update, so bones created after this call are found.
    /// Setting the same controller again changes nothing.
    /// </summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            RestoreRestPose();
            _controller = value;
            _generation++;
            SetUpParameters();
            SetUpPlayback();
            SetUpPose();
        }
    }

    /// <summary>Playback rate of the whole animator: states, cross-fades and events. Negative or NaN counts as 0; at most <see cref="MaxSpeed"/>.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = ClampSpeed(value);
    }

    /// <summary>A playback rate as it is kept: negative or NaN becomes 0, and at most <see cref="MaxSpeed"/>.</summary>
    internal static float ClampSpeed(float value) => float.IsNaN(value) || value < 0f ? 0f : MathF.Min(value, MaxSpeed);

    /// <summary>Cap on <see cref="Speed"/> and on a state's passes per second, so a runaway multiplier cannot flood a frame.</summary>
    public const float MaxSpeed = 1000f;

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;

    public int LayerCount => _controller?.LayerArray.Length ?? 0;

    /// <summary>The id of a parameter or state name, stable across runs (FNV-1a over its characters).</summary>
    public static int StringToId(string name)
    {
        unchecked
        {
            uint hash = 2166136261;
            for (int i = 0; i < name.Length; i++)
            {
                hash ^= name[i];
                hash *= 16777619;
            }
            return (int)hash;
        }
    }

    // Lifecycle

    protected internal override void OnEnable() => World.Animators.Add(this);

    protected internal override void OnDisable() => World.Animators.Remove(this);

    // Parameters by name

    public bool GetBool(string name) => GetBoolAt(IndexOf(name));

    public void SetBool(string name, bool value) => SetBoolAt(IndexOf(name), value);

    public int GetInteger(string name) => GetIntegerAt(IndexOf(name));

    public void SetInteger(string name, int value) => SetIntegerAt(IndexOf(name), value);

    public float GetFloat(string name) => GetFloatAt(IndexOf(name));

    public void SetFloat(string name, float value) => SetFloatAt(IndexOf(name), value);

    /// <summary>Sets a trigger; it stays set until a transition that tests it fires, or until reset.</summary>
    public void SetTrigger(string name) => SetTriggerAt(IndexOf(name), true);

    public void ResetTrigger(string name) => SetTriggerAt(IndexOf(name), false);

    /// <summary>Whether a trigger is set and not yet used; false for anything else.</summary>
    public bool IsTriggerSet(string name) => IsTriggerSetAt(IndexOf(name));

    // Parameters by id (see StringToId)

    public bool GetBool(int id) => GetBoolAt(IndexOf(id));

    public void SetBool(int id, bool value) => SetBoolAt(IndexOf(id), value);

    public int GetInteger(int id) => GetIntegerAt(IndexOf(id));

    public void SetInteger(int id, int value) => SetIntegerAt(IndexOf(id), value);

    public float GetFloat(int id) => GetFloatAt(IndexOf(id));

    public void SetFloat(int id, float value) => SetFloatAt(IndexOf(id), value);

    public void SetTrigger(int id) => SetTriggerAt(IndexOf(id), true);

    public void ResetTrigger(int id) => SetTriggerAt(IndexOf(id), false);

    public bool IsTriggerSet(int id) => IsTriggerSetAt(IndexOf(id));

    /// <summary>Whether the controller declares this name with this type.</summary>
    public bool HasParameter(string name, AnimatorParameterType type) => _controller?.HasParameter(name, type) ?? false;

    // Parameter storage: one slot per declared parameter, typed arrays indexed alike.

    private int IndexOf(string name) => _controller?.FindParameter(name) ?? -1;

    private int IndexOf(int id) => _controller?.FindParameter(id) ?? -1;

    private bool Is(int index, AnimatorParameterType type) => index >= 0 && _controller!.ParameterArray[index].Type == type;

    private bool GetBoolAt(int index) => Is(index, AnimatorParameterType.Bool) && _bools[index];

    private void SetBoolAt(int index, bool value)
    {
        if (!Is(index, AnimatorParameterType.Bool)) return;
        if (_bools[index] != value && _tested[index]) _conditionChanges++;
        _bools[index] = value;
    }

    private int GetIntegerAt(int index) => Is(index, AnimatorParameterType.Integer) ? _ints[index] : 0;

    private void SetIntegerAt(int index, int value)
    {
        if (!Is(index, AnimatorParameterType.Integer)) return;
        if (_ints[index] != value && _tested[index]) _conditionChanges++;
        _ints[index] = value;
    }

    private float GetFloatAt(int index) => Is(index, AnimatorParameterType.Float) ? _floats[index] : 0f;

    private void SetFloatAt(int index, float value)
    {
        if (!Is(index, AnimatorParameterType.Float)) return;
        if (BitConverter.SingleToInt32Bits(_floats[index]) != BitConverter.SingleToInt32Bits(value))
        {
            _floatChanges++;
            if (_tested[index]) _conditionChanges++;
        }
        _floats[index] = value;
    }

    private bool IsTriggerSetAt(int index) => Is(index, AnimatorParameterType.Trigger) && _bools[index];

    private void SetTriggerAt(int index, bool value)
    {
        if (!Is(index, AnimatorParameterType.Trigger)) return;
        if (_bools[index] != value && _tested[index]) _conditionChanges++;
        _bools[index] = value;
    }

    private void SetUpParameters()
    {
        AnimatorParameter[] parameters = _controller?.ParameterArray ?? [];
        _floats = new float[parameters.Length];
        _ints = new int[parameters.Length];
        _bools = new bool[parameters.Length];
        _tested = _controller?.TestedParameters ?? [];
        for (int i = 0; i < parameters.Length; i++)
        {
            _floats[i] = parameters[i].DefaultFloat;
            _ints[i] = parameters[i].DefaultInteger;
            _bools[i] = parameters[i].Type == AnimatorParameterType.Bool && parameters[i].DefaultBool;
        }
    }

    /// <summary>
    /// Called by the animation system once per frame with the frame time of this animator's update
    /// mode. Without <paramref name="samplePose"/> the states, callbacks and events advance as ever and
    /// only the bones are left as they are, until a later sample.
    /// </summary>
    internal void Tick(float deltaSeconds, bool samplePose = true)
    {
        if (_controller is null) return;
        int generation = _generation;
        if (_needsBind) Bind();
        float step = deltaSeconds * _speed;
        if (!float.IsFinite(step) || step < 0f) step = 0f;
        if (!AdvanceStates(step, generation)) return;
        if (samplePose) SamplePose();
        _poseStale = !samplePose;
    }
}
