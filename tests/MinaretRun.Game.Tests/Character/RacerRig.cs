/*
 * Builds a complete small race for character tests, so that each test adds only what it examines.
 * The constructor resets static state, creates the world and path, builds the racers, links each
 * one to its race record, and runs one frame once everything is wired. Tests then act through Pad,
 * Race and Volume, advance time with Step or Run, and read results from the properties, most of
 * which follow references from the runner or the race controller.
 */
using MinaretRun.Engine.Animation;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Rendering;
using MinaretRun.Game.Character;
using MinaretRun.Game.Race;
using MinaretRun.Game.Tests.Race;

namespace MinaretRun.Game.Tests.Character;

/// <summary>
/// A race controller with one runner and one opponent laid out as content lays them out (state machine
/// and trigger on the root, the animator and its driver on a figure under the body), on a straight
/// path of eleven waypoints 10 units apart. The racer controller declares the racer parameters and
/// one looping 1-second action state, "Vault", entered on "vaultJump" and carrying
/// <see cref="ActionComplete"/> at exit time 0.9. Frames are 0.02 s.
/// </summary>
public sealed class RacerRig
{
    public const float Frame = 0.02f;

    /// <summary>
    /// Each name becomes a bool parameter of the test controller. "vaultJump" and
    /// "animTransforming" are also used in its transition conditions, so those two must stay in the
    /// list.
    /// </summary>
    public static readonly string[] ActionBools =
    [
        "moveChar", "run", "climbX", "stepUp", "jumpChar", "vaultJump", "vaultJump2", "vaultJump3", "highJump", "slide",
        "JumpFromWall", "wallRun", "hangHopUp", "hangHopRight", "hangHopLeft", "climbLadder", "climbWall", "ropeUp",
        "dropToFreeHang", "climbOutOfHang", "dropOutOfHang", "dropOutOfBracedHang", "dropOutOfFreeHang", "animTransforming",
        "raceFinish", "matAnimation",
    ];

    public static AnimatorController Controller(bool declareEnmAttack = false)
    {
        var b = new AnimatorControllerBuilder("TestRacer");
        foreach (string name in ActionBools) b.Bool(name);
        b.Integer("stateNum").Integer("IdleDirection").Integer("attack").Integer("HangType").Integer("danceNumber")
            .Float("currentActionTime").Float("speedMultiplier", 1f).Float("playerSpeed", 1f);
        if (declareEnmAttack) b.Bool("enmAttack");
        // At exit time 0.9 of a 1 s clip, the action completes after 0.9 s, or 45 frames. The way
        // back to Idle needs both animTransforming and vaultJump to be false; while either is
        // still set, the looping clip keeps the racer in Vault.
        b.State("Idle", new AnimationClip("Idle", 1f, loop: true)).Default()
            .State("Vault", new AnimationClip("Vault", 1f, loop: true)).Behaviour<ActionComplete>(a => a.actionExitTime = 0.9f)
            .Transition("Idle", "Vault").When("vaultJump", true)
            .Transition("Vault", "Idle").When("animTransforming", false).When("vaultJump", false);
        return b.Build();
    }

    /// <param name="moreOpponents">Names of opponents after the first, each standing 30 units further off than the one before.</param>
    public RacerRig(bool declareEnmAttack = false, int level = 1, params string[] moreOpponents)
    {
        RaceLevel.ResetStatics();
        World = new World(seed: 3);
        // Stored before any behaviour exists, so code that reads the level while starting up sees
        // the requested value.
        World.Prefs.SetInt("currentLevel", level);
        SceneObject path = World.CreateObject("Path");
        Waypoints = new Transform[11];
        for (int i = 0; i < Waypoints.Length; i++)
        {
            SceneObject wp = World.CreateObject("WP" + i, path.Transform);
            wp.Transform.Position = new Vector3(0f, 0f, i * 10f);
            Waypoints[i] = wp.Transform;
        }

        Pad = World.CreateObject("Pad").AddBehaviour<TouchpadController>();
        Race = World.CreateObject("RaceController").AddBehaviour<TweenController>();
        Race.waypoints = Waypoints;
        Race.touchpad = Pad;
        Race.moveToStartPoint = false;

        // One controller serves all the racers; each has its own Animator.
        AnimatorController controller = Controller(declareEnmAttack);
        Runner = BuildRacer("Runner", "Player", controller, new Vector3(0f, 0f, 0f));
        Opponent = BuildRacer("Opponent", "opponent", controller, new Vector3(30f, 0f, 0f));

        Race.playerCar = Record(Runner, new TweenController.TweenCar(), speed: 5f);
        var opp = new TweenController.OppCar();
        // The returned value is ignored because its type is the base TweenCar, while the opponent
        // list needs the OppCar reference kept in opp.
        Record(Opponent, opp, speed: 4f);
        var opponents = new List<TweenController.OppCar> { opp };
        for (int i = 0; i < moreOpponents.Length; i++)
        {
            var more = new TweenController.OppCar();
            // The first opponent stands at x = 30, so the extra ones go to 60, 90 and so on, well
            // clear of each other's 1-unit trigger boxes.
            Record(BuildRacer(moreOpponents[i], "opponent", controller, new Vector3(60f + 30f * i, 0f, 0f)), more, speed: 4f);
            opponents.Add(more);
        }
        Race.oppCars = [.. opponents];
        // Runs only after all references are set, because behaviours that start in this frame may
        // read the waypoints, records and drivers.
        World.Frame(Frame);
    }

    public World World { get; }

    public Transform[] Waypoints { get; }

    public TouchpadController Pad { get; }

    public TweenController Race { get; }

    public SceneObject Runner { get; }

    public SceneObject Opponent { get; }

    public TweenController.TweenCar Player => Race.playerCar;

    public CharStateScript State => Runner.GetBehaviour<CharStateScript>()!;

    public CharacterAnimController Driver => State.characterAnimController!;

    public Animator Animator => Driver.charAnimator!;

    /// <summary>
    /// Reaches the first opponent only; further ones are available through Race.oppCars, in the
    /// order their names were passed.
    /// </summary>
    public CharacterAnimController OpponentDriver => Opponent.GetBehaviour<CharStateScript>()!.characterAnimController!;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Frame(Frame);
    }

    /// <summary>
    /// Rounds to the nearest frame, with midpoints going to the even number: 0.95 s is 47.5 frames
    /// and runs 48.
    /// </summary>
    public void Run(float seconds) => Step((int)MathF.Round(seconds / Frame));

    /// <summary>A trigger volume with a tag, a box of <paramref name="size"/> at <paramref name="at"/>.</summary>
    public SceneObject Volume(string tag, Vector3 at, Vector3 size)
    {
        // The tag also forms the object's name, so two volumes with the same tag share a name and
        // are better kept by the returned reference.
        SceneObject volume = World.CreateObject(tag + " volume");
        volume.Tag = tag;
        volume.Transform.Position = at;
        BoxCollider box = volume.AddBehaviour<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        return volume;
    }

    /// <summary>
    /// Builds the hierarchy root, Body, Figure and links its scripts, but leaves the race record to
    /// Record. The tag matters beyond labelling, since it decides whether the racer gets a monkey.
    /// </summary>
    private SceneObject BuildRacer(string name, string tag, AnimatorController controller, Vector3 at)
    {
        SceneObject root = World.CreateObject(name);
        root.Tag = tag;
        root.Transform.Position = at;
        CharStateScript state = root.AddBehaviour<CharStateScript>();
        BoxCollider trigger = root.AddBehaviour<BoxCollider>();
        trigger.IsTrigger = true;
        // Centre 1 and height 2 make the box span 0 to 2 above the root, so it stands on the path
        // instead of being half below it.
        trigger.Center = new Vector3(0f, 1f, 0f);
        trigger.Size = new Vector3(1f, 2f, 1f);
        RigidBody body = root.AddBehaviour<RigidBody>();
        // Kinematic and without gravity, so that physics does not pull the racer off the path its
        // scripts move it along.
        body.IsKinematic = true;
        body.UseGravity = false;

        SceneObject lane = World.CreateObject("Body", root.Transform);
        SceneObject figure = World.CreateObject("Figure", lane.Transform);
        Animator animator = figure.AddBehaviour<Animator>();
        animator.Controller = controller;
        CharacterAnimController driver = figure.AddBehaviour<CharacterAnimController>();
        driver.charAnimator = animator;
        driver.charState = state;
        MeshRenderer mesh = figure.AddBehaviour<MeshRenderer>();
        // A new material for each racer keeps a colour change on one from showing on the others.
        mesh.SharedMaterial = new Material("Skin") { Color = new Color(0.8f, 0.6f, 0.4f) };
        driver._body = mesh;

        // Completes the two-way link with driver.charState above; State, Driver and Animator all
        // depend on this reference.
        state.characterAnimController = driver;
        state.movingCharacter = lane.Transform;
        state.paracute = World.CreateObject("Parachute", root.Transform);
        state.landEffect = World.CreateObject("Land", root.Transform);
        state.landEffect.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
        state.landEffect.SetActive(false);
        // Opponents keep _monkey unset, so code run for them cannot count on it.
        if (tag == "Player") state._monkey = World.CreateObject("Monkey", figure.Transform);
        return root;
    }

    /// <summary>
    /// Needs a racer from BuildRacer, since it looks up the CharStateScript there. The state script
    /// and the position status both point back to this same record, so a change made through one is
    /// visible through the other.
    /// </summary>
    private static TweenController.TweenCar Record(SceneObject racer, TweenController.TweenCar record, float speed)
    {
        record.car = racer;
        record.carSpeed = speed;
        record.actualSpeed = speed;
        record.charState = racer.GetBehaviour<CharStateScript>();
        record.charState!.tweenCar = record;
        record.carPos = racer.AddBehaviour<CarPositionStatus>();
        record.carPos.tweenCar = record;
        return record;
    }
}
