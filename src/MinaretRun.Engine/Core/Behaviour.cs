using System.Collections;
using MinaretRun.Engine.Physics;

namespace MinaretRun.Engine.Core;

/// <summary>
/// A piece of behaviour attached to a scene object. The world calls its lifecycle hooks in this order:
/// <see cref="OnCreate"/> once, when its object is first active; <see cref="OnEnable"/> each time it
/// becomes enabled and active (the first time right after creation); <see cref="OnStart"/> once, before
/// its first physics step or frame update; then per frame <see cref="OnPhysicsStep"/> (0..5 times),
/// <see cref="OnUpdate"/> and <see cref="OnAfterUpdate"/>, and <see cref="OnBeforeDraw"/> for frames that are
/// drawn; <see cref="OnDisable"/> when it stops being
/// enabled and active; <see cref="OnDestroy"/> once at the end. Only hooks a type overrides are called.
/// </summary>
public abstract class Behaviour
{
    private SceneObject? _owner;
    private bool _enabled = true;
    private bool _effective;

    public SceneObject Owner => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public Transform Transform => Owner.Transform;

    public World World => Owner.World;

    public Clock Time => Owner.World.Time;

    public Log Log => Owner.World.Log;

    public GameRandom Random => Owner.World.Random;

    public string Name => Owner.Name;

    public bool IsCreated { get; private set; }

    public bool IsStarted { get; internal set; }

    public bool IsDestroyed { get; private set; }

    internal bool IsPendingStart { get; set; }

    internal BehaviourHooks Hooks { get; private set; } = BehaviourHooks.None;

    /// <summary>Switching a behaviour off stops its updates and contacts but not its timed routines or calls by name.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_owner is not null && !_owner.IsStaged) RefreshEffectiveState();
        }
    }

    /// <summary>Enabled, created, and on an object that is active in its hierarchy.</summary>
    public bool IsActiveAndEnabled => _effective;

    // Lifecycle hooks

    /// <summary>Once, when the object is first active (at scene load or instantiation), even if this behaviour is disabled.</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Each time the behaviour becomes enabled on an active object.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Once, at the first start point of a frame after the behaviour became enabled and active.</summary>
    protected internal virtual void OnStart() { }

    /// <summary>On every fixed physics step (0.02 s of scaled time), before rigid bodies and contacts. Time.DeltaTime is the fixed step here.</summary>
    protected internal virtual void OnPhysicsStep() { }

    /// <summary>Once per frame, after input and before calls by name, routines, tweens and animators.</summary>
    protected internal virtual void OnUpdate() { }

    /// <summary>Once per frame, after tweens and animators have advanced.</summary>
    protected internal virtual void OnAfterUpdate() { }

    /// <summary>
    /// Only for frames that are drawn (never headless), once, after the frame's last tick and right before
    /// drawing: for work that changes only the picture. Behaviours that place the view
    /// (<see cref="PlacesView"/>) run first, then the rest, each group in start order, then the posing of
    /// figures culled until seen. Time.DeltaTime here spans the whole frame, all its ticks.
    /// </summary>
    /// <remarks>
    /// Nothing that decides the race may read what this writes, and it must draw no numbers from the
    /// world's random source: headless runs skip it, so either would make them differ from the window.
    /// </remarks>
    protected internal virtual void OnBeforeDraw() { }

    /// <summary>
    /// True for a behaviour that places or aims the camera in <see cref="OnBeforeDraw"/>: it runs before
    /// the other picture work, which may read the view (labels turned to it, pieces hidden from it).
    /// Read once, when the behaviour starts.
    /// </summary>
    protected internal virtual bool PlacesView => false;

    /// <summary>When the behaviour stops being enabled and active, including before destruction.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Once, when the behaviour or its object is destroyed (only if it was created).</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>On the physics step when another collider starts touching a trigger on this object (or this object's trigger).</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>On every physics step while the contact lasts.</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }

    /// <summary>On the physics step when the contact ends, also when the other side was disabled, deactivated or destroyed.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>On the physics step when a rigid body first touches a solid collider of this object.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    protected internal virtual void OnCollisionStay(Collision collision) { }

    protected internal virtual void OnCollisionExit(Collision collision) { }

    /// <summary>A press released over a collider of this object (a click or a tap on it in the 3D view).</summary>
    protected internal virtual void OnTap() { }

    // Calls by name

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this behaviour after <paramref name="delaySeconds"/> of scaled time.</summary>
    public void Invoke(string methodName, float delaySeconds) => World.Scheduler.Schedule(this, methodName, delaySeconds, -1f);

    /// <summary>As <see cref="Invoke"/>, then again every <paramref name="repeatSeconds"/>.</summary>
    public void InvokeRepeating(string methodName, float delaySeconds, float repeatSeconds)
        => World.Scheduler.Schedule(this, methodName, delaySeconds, MathF.Max(repeatSeconds, 0.0001f));

    public void CancelInvoke(string methodName) => World.Scheduler.Cancel(this, methodName);

    public void CancelInvoke() => World.Scheduler.CancelAll(this);

    public bool IsInvoking(string methodName) => World.Scheduler.IsScheduled(this, methodName);

    public bool IsInvoking() => World.Scheduler.IsScheduled(this, null);

    // Timed routines

    /// <summary>
    /// Starts a timed routine owned by this behaviour; it runs up to its first wait before this returns.
    /// It stops when its object is deactivated or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    /// <summary>
    /// Starts a routine that waits <paramref name="seconds"/> of scaled time and then calls
    /// <paramref name="then"/> with this behaviour, as an iterator of one wait and one step would, from a
    /// pool: for routines started again and again in a race. Pass a static lambda so that nothing is captured.
    /// </summary>
    public Routine StartRoutineAfter<T>(float seconds, Action<T> then) where T : Behaviour
        => World.Routines.StartAfter((T)this, seconds, then);

    /// <summary>As <see cref="StartRoutineAfter{T}"/>, handing <paramref name="argument"/> (taken now) to <paramref name="then"/>.</summary>
    public Routine StartRoutineAfter<T, TArgument>(float seconds, TArgument argument, Action<T, TArgument> then) where T : Behaviour where TArgument : class?
        => World.Routines.StartAfter((T)this, seconds, argument, then);

    /// <summary>
    /// Starts a routine that, <paramref name="count"/> times, waits <paramref name="seconds"/> of scaled time
    /// and then calls <paramref name="step"/> with this behaviour and the number of calls before it, from a
    /// pool. Pass a static lambda so that nothing is captured.
    /// </summary>
    public Routine StartRoutineRepeating<T>(float seconds, int count, Action<T, int> step) where T : Behaviour
        => World.Routines.StartRepeating((T)this, seconds, count, step);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => World.Routines.StopAllOf(this);

    // Conveniences over the owner and the world

    public T? GetBehaviour<T>() where T : class => Owner.GetBehaviour<T>();

    public T? GetBehaviourInChildren<T>(bool includeInactive = false) where T : class => Owner.GetBehaviourInChildren<T>(includeInactive);

    public T? GetBehaviourInParent<T>() where T : class => Owner.GetBehaviourInParent<T>();

    public bool CompareTag(string tag) => Owner.Tag == tag;

    public SceneObject Instantiate(Prefab prefab) => World.Instantiate(prefab);

    public SceneObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null)
        => World.Instantiate(prefab, position, rotation, parent);

    public SceneObject Instantiate(Prefab prefab, Transform parent) => World.Instantiate(prefab, parent);

    public void Destroy(SceneObject target, float delaySeconds = 0f) => World.Destroy(target, delaySeconds);

    public void Destroy(Behaviour target) => World.Destroy(target);

    // Internals

    internal void Bind(SceneObject owner)
    {
        if (_owner is not null) throw new InvalidOperationException("A behaviour belongs to one object.");
        _owner = owner;
        Hooks = BehaviourHookScan.Of(GetType());
        MessageCache.Prepare(GetType());
    }

    /// <summary>Brings callbacks in line with the enabled and active state: create, enable or disable as needed.</summary>
    internal void RefreshEffectiveState()
    {
        if (_owner is null || IsDestroyed) return;
        if (!IsCreated && _owner.ActiveInHierarchy)
        {
            IsCreated = true;
            World.Register(this);
            World.SafeCall(this, nameof(OnCreate), static b => b.OnCreate());
            if (IsDestroyed || !_owner.ActiveInHierarchy) return;
        }
        bool now = IsCreated && _enabled && _owner.ActiveInHierarchy && !IsDestroyed;
        if (now == _effective) return;
        _effective = now;
        if (now)
        {
            World.SafeCall(this, nameof(OnEnable), static b => b.OnEnable());
            if (!IsStarted && _effective) World.QueueStart(this);
        }
        else
        {
            World.SafeCall(this, nameof(OnDisable), static b => b.OnDisable());
        }
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        if (_effective)
        {
            _effective = false;
            World.SafeCall(this, nameof(OnDisable), static b => b.OnDisable());
        }
        IsDestroyed = true;
        World.Scheduler.CancelAll(this);
        World.Routines.StopAllOf(this);
        if (IsCreated) World.SafeCall(this, nameof(OnDestroy), static b => b.OnDestroy());
        World.Unregister(this);
    }
}
