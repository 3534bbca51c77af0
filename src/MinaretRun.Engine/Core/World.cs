using MinaretRun.Engine.Animation;
using MinaretRun.Engine.Audio;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Platform;
using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.Storage;
using MinaretRun.Engine.Tweening;
using MinaretRun.Engine.UI;

namespace MinaretRun.Engine.Core;

/// <summary>
/// One running game: the scene graph, its clock and every system that advances with the frame.
/// Everything runs on the thread that calls <see cref="Frame"/>.
/// </summary>
public sealed partial class World
{
    private readonly List<Behaviour> _physicsStepList = new();
    private readonly List<Behaviour> _updateList = new();
    private readonly List<Behaviour> _afterUpdateList = new();
    private readonly List<Behaviour> _viewBeforeDrawList = new();
    private readonly List<Behaviour> _beforeDrawList = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _startBatch = new();
    private readonly List<SceneObject> _pendingDestroy = new(64);
    private readonly List<Behaviour> _pendingBehaviourDestroy = new(32);
    private readonly List<(SceneObject Target, float DueTime)> _delayedDestroy = new(64);
    private readonly List<SceneObject> _staged = new();
    private readonly List<SceneObject> _scratchObjects = new();
    private int _stagingDepth;
    private Scene? _buildingScene;
    private double _fixedAccumulator;
    private bool _listsNeedCompaction;

    public World(BuildList? buildList = null, int seed = 1)
    {
        Time = new Clock();
        Random = new GameRandom(seed);
        Scheduler = new Scheduler(this);
        Routines = new RoutineRunner(this);
        Scenes = new SceneLoader(this, buildList ?? new BuildList());
        Physics = new PhysicsWorld(this);
        Tweens = new TweenSystem(this);
        Animators = new AnimationSystem(this);
        Ui = new UiSystem(this);
        Prefs = new PrefsStore(Log);
        Services = new PlatformServices(Log);
    }

    public Log Log { get; } = new();

    public Clock Time { get; }

    public GameRandom Random { get; }

    public Scheduler Scheduler { get; }

    public RoutineRunner Routines { get; }

    public SceneLoader Scenes { get; }

    public PhysicsWorld Physics { get; }

    public TweenSystem Tweens { get; }

    public AnimationSystem Animators { get; }

    public UiSystem Ui { get; }

    public AudioSystem Audio => AudioSystem.For(this);

    public RenderingSystem Rendering => RenderingSystem.For(this);

    /// <summary>The persistent key-value store; in memory until the host gives it a data folder.</summary>
    public PrefsStore Prefs { get; set; }

    public PlatformServices Services { get; }

    /// <summary>
    /// Raised at the start of every tick, before its physics steps: a player outside the world (the
    /// built-in player) decides here, so it acts on game time, not on the host's frames.
    /// </summary>
    public event Action? TickStarting;

    /// <summary>Raised at the end of every tick, after its after-frame updates.</summary>
    public event Action? TickEnded;

    /// <summary>
    /// A draw that draws nothing: a frame run with it goes through the picture stage as a drawn frame does,
    /// for hosts and tests that have no window.
    /// </summary>
    public static readonly Action DrawNothing = static () => { };

    /// <summary>
    /// Runs one host frame of <paramref name="realDeltaSeconds"/>. The frame is simulated in ticks of at
    /// most one physics step, each running the fixed order: scene loads asked before; physics steps;
    /// input; start callbacks then frame updates; calls by name, timed routines and results of
    /// off-thread work; tweens and animators; after-frame updates. A frame that is drawn then runs its
    /// picture stage (<see cref="Behaviour.OnBeforeDraw"/>: the view's behaviours, then the rest, then the
    /// posing of figures culled until seen) and draws. End-of-frame routines follow. Destruction asked
    /// during a stage takes effect when that stage ends.
    /// </summary>
    /// <remarks>
    /// Ticks are what make the game the same at 15 frames a second and at 144: a long frame cannot
    /// run several physics steps against trap parts, tags and tweens that moved only once, nor carry
    /// a tween or a trigger across a contact in one jump.
    /// </remarks>
    public void Frame(float realDeltaSeconds, Action? draw = null)
    {
        float simulated = Time.BeginFrame(realDeltaSeconds);
        int ticks = Time.TicksFor(simulated);
        float tick = simulated / ticks;
        for (int i = 0; i < ticks; i++) Tick(tick);

        if (draw is not null)
        {
            RunPictureStage();
            draw();
        }
        Routines.ResumeKind(physicsStep: false);
        FlushDestroys();
        if (_listsNeedCompaction) CompactLists();
    }

    private void Tick(float unscaledSeconds)
    {
        Time.BeginTick(unscaledSeconds);
        TickStarting?.Invoke();
        Scenes.ApplyPending();
        RunStarts();
        FlushDestroys();

        RunPhysicsSteps();

        Ui.DeliverInput();
        FlushDestroys();

        RunStarts();
        RunList(_updateList, BehaviourHooks.Update);
        FlushDestroys();

        Scheduler.RunDue();
        Routines.ResumeFrameWaits();
        Services.MainThread.Pump();
        FlushDestroys();

        Tweens.Advance(Time.DeltaTime, Time.UnscaledDeltaTime);
        Animators.Advance(Time.DeltaTime, Time.UnscaledDeltaTime);
        FlushDestroys();

        RunList(_afterUpdateList, BehaviourHooks.AfterUpdate);
        FlushDelayedDestroys();
        FlushDestroys();
        TickEnded?.Invoke();
    }

    /// <summary>
    /// Work that only shapes the picture, for drawn frames alone: the camera is placed first, so what
    /// follows (labels turned to it, the posing of figures it sees) reads this frame's view.
    /// </summary>
    private void RunPictureStage()
    {
        Time.BeginPictureStage();
        RunList(_viewBeforeDrawList, BehaviourHooks.BeforeDraw);
        RunList(_beforeDrawList, BehaviourHooks.BeforeDraw);
        Time.EndPictureStage();
        // Figures posed only when seen get their pose now, against the camera as it is drawn.
        Animators.BeforeDrawing();
        FlushDestroys();
    }

    private void RunPhysicsSteps()
    {
        double step = Time.FixedDeltaTime;
        _fixedAccumulator += Time.DeltaTime;
        int steps = 0;
        // A hair of slack so that 0.02 s of frames adds up to a step despite float rounding.
        while (_fixedAccumulator >= step - 1e-7 && steps < Time.MaxPhysicsStepsPerFrame)
        {
            _fixedAccumulator -= step;
            steps++;
            Time.BeginPhysicsStep();
            RunList(_physicsStepList, BehaviourHooks.PhysicsStep);
            Physics.Step(Time.FixedDeltaTime);
            Routines.ResumeKind(physicsStep: true);
            Rendering.RecordStepPlacements();
            Time.EndPhysicsStep();
            FlushDestroys();
        }
        // A slow frame slows the game rather than piling up steps.
        if (_fixedAccumulator >= step) _fixedAccumulator %= step;
        if (_fixedAccumulator < 0) _fixedAccumulator = 0;
        Time.FixedStepFraction = (float)Math.Clamp(_fixedAccumulator / step, 0.0, 1.0);
    }

    private void RunList(List<Behaviour> list, BehaviourHooks hook)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            Behaviour b = list[i];
            if (!b.IsActiveAndEnabled) continue;
            try
            {
                switch (hook)
                {
                    case BehaviourHooks.PhysicsStep: b.OnPhysicsStep(); break;
                    case BehaviourHooks.Update: b.OnUpdate(); break;
                    case BehaviourHooks.AfterUpdate: b.OnAfterUpdate(); break;
                    case BehaviourHooks.BeforeDraw: b.OnBeforeDraw(); break;
                }
            }
            catch (Exception e) { Log.Exception(b.Owner.Name, b.GetType().Name + "." + HookName(hook), e); }
        }
    }

    private static string HookName(BehaviourHooks hook) => hook switch
    {
        BehaviourHooks.PhysicsStep => nameof(Behaviour.OnPhysicsStep),
        BehaviourHooks.Update => nameof(Behaviour.OnUpdate),
        BehaviourHooks.BeforeDraw => nameof(Behaviour.OnBeforeDraw),
        _ => nameof(Behaviour.OnAfterUpdate),
    };

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        _startBatch.AddRange(_pendingStart);
        _pendingStart.Clear();
        for (int i = 0; i < _startBatch.Count; i++)
        {
            Behaviour b = _startBatch[i];
            b.IsPendingStart = false;
            if (b.IsStarted || b.IsDestroyed || !b.IsActiveAndEnabled) continue;
            b.IsStarted = true;
            if ((b.Hooks & BehaviourHooks.PhysicsStep) != 0) _physicsStepList.Add(b);
            if ((b.Hooks & BehaviourHooks.Update) != 0) _updateList.Add(b);
            if ((b.Hooks & BehaviourHooks.AfterUpdate) != 0) _afterUpdateList.Add(b);
            if ((b.Hooks & BehaviourHooks.BeforeDraw) != 0) (b.PlacesView ? _viewBeforeDrawList : _beforeDrawList).Add(b);
            SafeCall(b, nameof(Behaviour.OnStart), static x => x.OnStart());
        }
        _startBatch.Clear();
    }

    internal void QueueStart(Behaviour behaviour)
    {
        if (behaviour.IsPendingStart) return;
        behaviour.IsPendingStart = true;
        _pendingStart.Add(behaviour);
    }

    /// <summary>
    /// At each scene load: the pools of routines, calls by name and tweens (and the physics lists) topped up past what a level
    /// keeps going at once (a long level peaks near 25 tweens and 20 routines), so that its frames reuse
    /// them rather than grow them mid-race.
    /// </summary>
    internal void ReservePools()
    {
        Routines.Reserve(64);
        Scheduler.Reserve(64);
        Tweens.Reserve(64);
        Physics.Reserve(64);
        ReserveLists(128);
    }

    /// <summary>
    /// Room in the frame lists for the behaviours the new scene is about to start and <paramref name="room"/>
    /// more, so that those switched on mid-race (the race's panels, a guard raised) do not grow them.
    /// </summary>
    private void ReserveLists(int room)
    {
        int physics = 0, update = 0, afterUpdate = 0, viewBeforeDraw = 0, beforeDraw = 0;
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            Behaviour b = _pendingStart[i];
            if ((b.Hooks & BehaviourHooks.PhysicsStep) != 0) physics++;
            if ((b.Hooks & BehaviourHooks.Update) != 0) update++;
            if ((b.Hooks & BehaviourHooks.AfterUpdate) != 0) afterUpdate++;
            if ((b.Hooks & BehaviourHooks.BeforeDraw) != 0)
            {
                if (b.PlacesView) viewBeforeDraw++;
                else beforeDraw++;
            }
        }
        _physicsStepList.EnsureCapacity(_physicsStepList.Count + physics + room);
        _updateList.EnsureCapacity(_updateList.Count + update + room);
        _afterUpdateList.EnsureCapacity(_afterUpdateList.Count + afterUpdate + room);
        _viewBeforeDrawList.EnsureCapacity(_viewBeforeDrawList.Count + viewBeforeDraw + room);
        _beforeDrawList.EnsureCapacity(_beforeDrawList.Count + beforeDraw + room);
        _pendingStart.EnsureCapacity(_pendingStart.Count + room);
        _startBatch.EnsureCapacity(_pendingStart.Count + room);
    }

    internal void Register(Behaviour behaviour) => Physics.OnBehaviourCreated(behaviour);

    internal void Unregister(Behaviour behaviour)
    {
        if (behaviour.IsStarted) _listsNeedCompaction = true;
    }

    // Made with the type: a lambda's delegate is made on its first use, which is a race's first destroy.
    private static readonly Predicate<Behaviour> IsDestroyedBehaviour = static b => b.IsDestroyed;

    private void CompactLists()
    {
        _physicsStepList.RemoveAll(IsDestroyedBehaviour);
        _updateList.RemoveAll(IsDestroyedBehaviour);
        _afterUpdateList.RemoveAll(IsDestroyedBehaviour);
        _viewBeforeDrawList.RemoveAll(IsDestroyedBehaviour);
        _beforeDrawList.RemoveAll(IsDestroyedBehaviour);
        _listsNeedCompaction = false;
    }

    /// <summary>Runs a lifecycle callback, logging and counting an exception instead of letting it cross into the frame.</summary>
    internal void SafeCall(Behaviour behaviour, string callback, Action<Behaviour> call)
    {
        try { call(behaviour); }
        catch (Exception e) { Log.Exception(behaviour.Owner.Name, behaviour.GetType().Name + "." + callback, e); }
    }
}
