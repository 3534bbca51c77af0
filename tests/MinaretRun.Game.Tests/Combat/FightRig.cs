using MinaretRun.Engine.Animation;
using MinaretRun.Engine.Audio;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Platform;
using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.Storage;
using MinaretRun.Game.Character;
using MinaretRun.Game.Combat;
using MinaretRun.Game.Race;
using MinaretRun.Game.Tests.Race;
using MinaretRun.Game.UI;

namespace MinaretRun.Game.Tests.Combat;

/// <summary>
/// A fight laid out by hand: a straight path of eleven waypoints 10 units apart along +x (the way a
/// fight stretch runs), the runner from a template standing at x = 20 with its sword, sparks and a
/// weapon trigger, one opponent, a HUD with the fight alert, a main camera, and fighters added by
/// the tests: top-level objects with a range trigger, an animator, an audio source, a visible part
/// and a box burst. Sounds go to a recording backend. Frames are 0.02 s, one physics step each.
/// </summary>
internal sealed class FightRig
{
    public const float Frame = 0.02f;
    public const float RunnerX = 20f;

    public static readonly AnimatorController EnemyController = new AnimatorControllerBuilder("Enemy")
        .Integer("enmAttack").Bool("StopEnm").State("Idle").Build();

    public static readonly AudioClip SwordHit = AudioClip.Silent("swordHit", 0.2f);

    /// <param name="line">The way the path runs (a horizontal unit vector); +x when not given.</param>
    public FightRig(PrefsStore? prefs = null, Vector3? line = null)
    {
        Line = line ?? Vector3.UnitX;
        GameStatics.ResetForNewRun();
        World = new World(seed: 11);
        if (prefs is not null) World.Prefs = prefs;
        Audio = new RecordingAudioBackend();
        AudioSystem.For(World).Backend = Audio;

        Waypoints = new Transform[11];
        for (int i = 0; i < Waypoints.Length; i++)
        {
            Waypoints[i] = World.CreateObject("WP" + i).Transform;
            Waypoints[i].Position = Line * (i * 10f);
        }

        SceneObject camera = World.CreateObject("Main Camera", World.CreateObject("Rig").Transform);
        camera.Tag = Camera.MainCameraTag;
        camera.AddBehaviour<Camera>();

        Hud = World.CreateObject("hud").AddBehaviour<UiManager>();
        FightAlert = World.CreateObject("fight alert");
        FightAlert.SetActive(false);
        Hud.fightAlert = FightAlert.Transform;

        Pad = World.CreateObject("Pad").AddBehaviour<TouchpadController>();
        SceneObject opponent = RaceLevel.BuildRacer(World, "Opponent", "opponent", lane: 1.5f);
        opponent.Transform.Position = new Vector3(0f, 0f, -30f);

        Controller = World.CreateObject("RaceController").AddBehaviour<TweenController>();
        Controller.waypoints = Waypoints;
        Controller.touchpad = Pad;
        Controller.moveToStartPoint = false;
        Controller.playerPrefab = new Prefab("Runner", BuildRunner);
        Controller.playerCar.carSpeed = 5f;
        Controller.playerCar.initialPathPercentage = RunnerX;
        Controller.oppCars = [new TweenController.OppCar { car = opponent }];

        Boxes = new Prefab("boxes", w =>
        {
            Bursts++;
            SceneObject burst = w.CreateObject("boxes");
            RigidBody body = burst.AddBehaviour<RigidBody>();
            body.UseGravity = false;
            BurstBodies.Add(body);
            return burst;
        });
    }

    public World World { get; }

    /// <summary>The way the path runs.</summary>
    public Vector3 Line { get; }

    public RecordingAudioBackend Audio { get; }

    public Transform[] Waypoints { get; }

    public UiManager Hud { get; }

    public SceneObject FightAlert { get; }

    public TouchpadController Pad { get; }

    public TweenController Controller { get; }

    public TweenController.TweenCar Player => Controller.playerCar;

    public SceneObject Runner => Player.car!;

    public CharStateScript State => Player.charState!;

    public CarPositionStatus Status => Player.carPos!;

    public Animator RunnerAnimator => State.characterAnimController!.charAnimator!;

    public Animator OpponentAnimator => Controller.oppCars[0].charState!.characterAnimController!.charAnimator!;

    public SceneObject Weapon => State.sword!.Transform.GetChild(0).Owner;

    public float Now => World.Time.Time;

    /// <summary>A burst of one box that counts how often it is built.</summary>
    public Prefab Boxes { get; }

    /// <summary>Box bursts built so far, and the bodies in them.</summary>
    public List<RigidBody> BurstBodies { get; } = new();

    public int Bursts { get; private set; }

    public int Clangs
    {
        get
        {
            int n = 0;
            foreach (AudioCall call in Audio.Calls)
                if (call.Kind == AudioCallKind.PlayOneShot && call.Clip == SwordHit.Name) n++;
            return n;
        }
    }

    public int Haptics(HapticKind kind)
    {
        var haptics = (HeadlessHaptics)World.Services.Haptics;
        int n = 0;
        for (int i = 0; i < haptics.Impulses.Count; i++) if (haptics.Impulses[i] == kind) n++;
        return n;
    }

    /// <summary>Runs the level's start and sets the race going, as the countdown would.</summary>
    public FightRig Started()
    {
        Step(5);
        Controller.race = true;
        Step();
        return this;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Frame(Frame);
    }

    public void Run(float seconds) => Step((int)MathF.Round(seconds / Frame));

    public void RunUntil(Func<bool> condition, float seconds)
    {
        int limit = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < limit && !condition(); i++) Step();
        Assert.True(condition(), "the condition did not come about in time");
    }

    /// <summary>
    /// A fighter at <paramref name="x"/> on the path line whose range trigger reaches
    /// <paramref name="range"/> units either way; the trigger starts switched off so that a test
    /// chooses the moment of engagement. Without a <paramref name="voice"/> it has no audio source.
    /// </summary>
    public T Fighter<T>(float x, float range = 20f, bool voice = true) where T : SwordEnemy, new()
    {
        SceneObject root = World.CreateObject(typeof(T).Name);
        root.Transform.Position = Line * x;
        BoxCollider trigger = root.AddBehaviour<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = MathF.Abs(Line.X) > MathF.Abs(Line.Z) ? new Vector3(2f * range, 4f, 10f) : new Vector3(10f, 4f, 2f * range);
        trigger.Enabled = false;
        if (voice) root.AddBehaviour<AudioSource>();
        T fighter = root.AddBehaviour<T>();
        fighter.fightLine = Line;
        Animator animator = root.AddBehaviour<Animator>();
        animator.Controller = EnemyController;
        fighter.animator = animator;
        fighter.swordHit = SwordHit;
        fighter._renderers = [World.CreateObject("figure", root.Transform)];
        fighter.hitSpark = World.CreateObject("hit spark", root.Transform);
        fighter.crashBoxesPrefab = Boxes;
        return fighter;
    }

    /// <summary>Switches the fighter's range on; the runner is inside it, so the fight starts on the next step.</summary>
    public void Engage(SwordEnemy fighter)
    {
        fighter.GetBehaviour<BoxCollider>()!.Enabled = true;
        RunUntil(() => fighter.inRange, 0.1f);
    }

    public int EnmAttack(SwordEnemy fighter) => fighter.animator!.GetInteger("enmAttack");

    /// <summary>The runner's place along the path line.</summary>
    public float RunnerAt => Vector3.Dot(Runner.Transform.Position, Line);

    /// <summary>A fighter's place along the path line.</summary>
    public float At(SwordEnemy fighter) => Vector3.Dot(fighter.Transform.Position, Line);

    private SceneObject BuildRunner(World world)
    {
        SceneObject runner = RaceLevel.BuildRacer(world, "Runner", "Player", lane: 0f);
        CharStateScript state = runner.GetBehaviour<CharStateScript>()!;
        state.spark = Hidden(world, "spark", runner);
        state.sparkDown = Hidden(world, "spark down", runner);
        state.sparkHit = Hidden(world, "spark hit", runner);
        // The weapon reaches a unit ahead of the runner, on the sword, which is hidden until a fight.
        SceneObject weapon = world.CreateObject("weapon", state.sword!.Transform);
        weapon.Transform.LocalPosition = new Vector3(1f, 1f, 0f);
        BoxCollider blade = weapon.AddBehaviour<BoxCollider>();
        blade.IsTrigger = true;
        blade.Size = new Vector3(0.5f, 0.5f, 0.5f);
        weapon.AddBehaviour<Attack>().characterAnimController = state.characterAnimController;
        return runner;
    }

    private static SceneObject Hidden(World world, string name, SceneObject parent)
    {
        SceneObject effect = world.CreateObject(name, parent.Transform);
        effect.SetActive(false);
        return effect;
    }
}
