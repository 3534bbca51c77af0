using MinaretRun.Engine.Animation;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Platform;
using MinaretRun.Game.Cameras;
using MinaretRun.Game.Character;
using MinaretRun.Game.Combat;
using MinaretRun.Game.Flow;
using MinaretRun.Game.Hazards;
using MinaretRun.Game.Race;
using MinaretRun.Game.UI;

namespace MinaretRun.Game.Tests.Race;

/// <summary>
/// A small level built in code: a straight path of eleven waypoints 10 units apart along +Z, a solid
/// ground box under it, a finish trigger across the path at z = 90 with its end points beyond, the
/// runner from a template and opponents already standing in the scene. Frames are 0.02 s, so each
/// frame runs exactly one physics step.
/// </summary>
public sealed class RaceLevel
{
    public const float Frame = 0.02f;
    public const float WaypointSpacing = 10f;
    public const float PlayerSpeed = 5f;

    private static readonly AnimatorController RacerController = new AnimatorControllerBuilder("Racer")
        .Integer("stateNum").Bool("moveChar").Bool("run").Integer("IdleDirection").Integer("attack")
        .Bool("raceFinish").Integer("danceNumber").Bool("animTransforming").Float("currentActionTime").Bool("climbX")
        .State("Idle")
        .Build();

    public RaceLevel(int opponents = 2, int endPoints = 3, int seed = 7)
    {
        ResetStatics();
        World = new World(seed: seed);

        SceneObject path = World.CreateObject("Path");
        Waypoints = new Transform[11];
        for (int i = 0; i < Waypoints.Length; i++)
        {
            SceneObject wp = World.CreateObject("WP" + i, path.Transform);
            wp.Transform.Position = new Vector3(0f, 0.5f, i * WaypointSpacing);
            Waypoints[i] = wp.Transform;
        }

        SceneObject ground = World.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 50f);
        ground.AddBehaviour<BoxCollider>().Size = new Vector3(40f, 1f, 240f);

        Finish = World.CreateObject("FinishLine");
        Finish.Tag = "FinishPoint";
        Finish.Transform.Position = new Vector3(0f, 1f, 90f);
        BoxCollider line = Finish.AddBehaviour<BoxCollider>();
        line.IsTrigger = true;
        line.Size = new Vector3(40f, 4f, 0.5f);
        FinishPointScript finishScript = Finish.AddBehaviour<FinishPointScript>();
        finishScript.endPoints = new Transform[endPoints];
        for (int i = 0; i < endPoints; i++)
        {
            SceneObject end = World.CreateObject("End" + i, Finish.Transform);
            end.Transform.Position = new Vector3(-4f + 4f * i, 0f, 100f);
            finishScript.endPoints[i] = end.Transform;
        }
        EndPoints = finishScript.endPoints;

        SceneObject padObject = World.CreateObject("Pad");
        Pad = padObject.AddBehaviour<TouchpadController>();

        SceneObject spawn = World.CreateObject("Spawn");
        spawn.Transform.Position = new Vector3(0f, 0f, -5f);

        var oppCars = new TweenController.OppCar[opponents];
        for (int i = 0; i < opponents; i++)
        {
            SceneObject opp = BuildRacer(World, "Opponent" + i, "opponent", lane: i % 2 == 0 ? -1.5f : 1.5f);
            opp.Transform.Position = new Vector3(10f + 3f * i, 0f, -20f);
            oppCars[i] = new TweenController.OppCar { car = opp };
        }
        Opponents = (TweenController.OppCar[])oppCars.Clone();

        SceneObject controllerObject = World.CreateObject("RaceController");
        Controller = controllerObject.AddBehaviour<TweenController>();
        Controller.waypoints = Waypoints;
        Controller.touchpad = Pad;
        Controller.spawnPoint = spawn.Transform;
        Controller.playerPrefab = new Prefab("Runner", w => BuildRacer(w, "Runner", "Player", lane: 0f));
        Controller.lookAtCube = new Prefab("LookCube", w => w.CreateObject("LookCube"));
        Controller.playerCar.carSpeed = PlayerSpeed;
        Controller.oppCars = oppCars;
    }

    public World World { get; }

    public TweenController Controller { get; }

    public TouchpadController Pad { get; }

    public Transform[] Waypoints { get; }

    public SceneObject Finish { get; }

    public Transform[] EndPoints { get; }

    /// <summary>The opponent records in the order they were made (the controller shuffles its own array).</summary>
    public TweenController.OppCar[] Opponents { get; }

    public TweenController.TweenCar Player => Controller.playerCar;

    public SceneObject Runner => Player.car!;

    public Animator PlayerAnimator => Player.charState!.characterAnimController!.charAnimator!;

    public int HeavyTaps
    {
        get
        {
            var haptics = (HeadlessHaptics)World.Services.Haptics;
            int count = 0;
            for (int i = 0; i < haptics.Impulses.Count; i++) if (haptics.Impulses[i] == HapticKind.Heavy) count++;
            return count;
        }
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Frame(Frame);
    }

    public void Run(float seconds) => Step((int)MathF.Round(seconds / Frame));

    /// <summary>Steps until the condition holds or <paramref name="seconds"/> have passed; fails the test on the time limit.</summary>
    public void RunUntil(Func<bool> condition, float seconds)
    {
        int limit = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < limit && !condition(); i++) Step();
        Assert.True(condition(), "the condition did not come about in time");
    }

    /// <summary>Runs the level's start (placement, the start-point moves and their end) and then sets the race flag, as the countdown would.</summary>
    public RaceLevel Started()
    {
        Run(1.5f);
        Controller.race = true;
        return this;
    }

    /// <summary>Holds the screen for <paramref name="frames"/> physics steps, then releases it (the release is seen by the next step).</summary>
    public void Hold(int frames)
    {
        Pad.touchPadDown();
        Step(frames);
        Pad.touchPadUp();
    }

    /// <summary>
    /// A racer as the content builds one: the root (tag, trigger, state machine), its lane child
    /// (the visible body), and under it the animated body with the animation driver.
    /// </summary>
    public static SceneObject BuildRacer(World world, string name, string tag, float lane)
    {
        SceneObject root = world.CreateObject(name);
        root.Tag = tag;
        BoxCollider body = root.AddBehaviour<BoxCollider>();
        body.IsTrigger = true;
        body.Center = new Vector3(0f, 1f, 0f);
        body.Size = new Vector3(1f, 2f, 1f);
        CharStateScript state = root.AddBehaviour<CharStateScript>();

        SceneObject moving = world.CreateObject("Moving", root.Transform);
        moving.Transform.LocalPosition = new Vector3(lane, 0f, 0f);
        SceneObject animated = world.CreateObject("Body", moving.Transform);
        Animator animator = animated.AddBehaviour<Animator>();
        animator.Controller = RacerController;
        CharacterAnimController driver = animated.AddBehaviour<CharacterAnimController>();
        driver.charAnimator = animator;
        driver.charState = state;

        state.characterAnimController = driver;
        state.movingCharacter = moving.Transform;
        state.targetToFollow = world.CreateObject("CamTarget", root.Transform).Transform;
        state.runEffect = Effect(world, "RunDust", root);
        state.runStopEffect = Effect(world, "StopDust", root);
        state.sword = Effect(world, "Sword", root);
        state.paracute = Effect(world, "Parachute", root);
        return root;
    }

    private static SceneObject Effect(World world, string name, SceneObject parent)
    {
        SceneObject effect = world.CreateObject(name, parent.Transform);
        effect.SetActive(false);
        return effect;
    }

    /// <summary>Level-wide behaviours keep static instances; a test's level must not see the last test's.</summary>
    public static void ResetStatics() => GameStatics.ResetForNewRun();
}
