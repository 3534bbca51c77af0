using System.Numerics;
using MinaretRun.Content.Audio;
using MinaretRun.Content.Track;
using MinaretRun.Engine.Animation;
using MinaretRun.Engine.Audio;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Rendering;
using MinaretRun.Game.Combat;
using MinaretRun.Game.Hazards;

namespace MinaretRun.Content.Prefabs;

/// <summary>
/// The palace guard: a figure in black and steel with a scimitar, pacing across the track on a child
/// until the runner comes into its range, then fighting by <see cref="EnemyHealth"/>. The fighter's
/// root stands on the path's centre line facing the runner; its first collider is the range trigger.
/// </summary>
internal static class PalaceGuard
{
    private static readonly Look GuardLook = new(
        new Color(0.55f, 0.36f, 0.24f), new Color(0.14f, 0.14f, 0.18f), new Color(0.8f, 0.82f, 0.88f), new Color(0.3f, 0.3f, 0.36f),
        new Color(0.14f, 0.14f, 0.18f), new Color(0.75f, 0.1f, 0.1f), new Color(0.2f, 0.2f, 0.24f), new Color(0.08f, 0.08f, 0.1f),
        Headwear.TallTurban, new Color(0.82f, 0.84f, 0.9f), new Color(0.75f, 0.1f, 0.1f), new Color(0.1f, 0.08f, 0.06f), true);

    /// <summary>How far the guard steps in from 7.5 for a clash: its scimitar meets the runner's.</summary>
    public const float ClashCloseInUnits = 5.2f;

    /// <summary>The guard's animator: "enmAttack" picks the fight's pose, "StopEnm" ends the pacing walk.</summary>
    public static readonly AnimatorController Controller = BuildController();

    /// <summary>
    /// Builds a guard at <paramref name="at"/> on a track running along <paramref name="forward"/>;
    /// the runner sets the fight off <paramref name="range"/> before it.
    /// </summary>
    public static EnemyHealth Build(World world, string name, Vector3 at, Vector3 forward, float range, float patrol, int health, float stamina)
    {
        Vector3 line = Vector3.Normalize(new Vector3(forward.X, 0f, forward.Z));
        SceneObject root = world.CreateObject(name);
        root.Transform.SetPositionAndRotation(at, Mathx.LookRotation(-line));

        // The range: from the guard back towards the runner. Left untagged: an "enemy" tag would hold the runner at its edge.
        var trigger = root.AddBehaviour<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(6f, 4f, range + 2f);
        trigger.Center = new Vector3(0f, 2f, range * 0.5f);
        root.AddBehaviour<AudioSource>();

        SceneObject walk = world.CreateObject("Patrol", root.Transform);
        if (patrol > 0f)
        {
            var pace = walk.AddBehaviour<TrapTweenScript>();
            pace.tweenType = TrapTweenScript.TweenType.move;
            pace.moveType = TrapTweenScript.MoveType.right;
            pace.moveDistance = patrol;
            pace.tweenTime = 2.4f;
            pace.loopTween = Engine.Tweening.LoopType.PingPong;
            pace.tweenEaseType = Engine.Tweening.Ease.EaseInOutSine;
            pace.isTurnablee = true;
            pace._startAngle = 90f;
            pace._endAngle = -90f;
            walk.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
            walk.Transform.LocalPosition = new Vector3(-patrol * 0.5f, 0f, 0f);
        }

        // The figure hangs on its own child of the walk, which steps it in to blade's reach for a clash.
        SceneObject lunge = world.CreateObject("Lunge", walk.Transform);
        FigureJoints figure = Figure.Build(world, "Figure", lunge.Transform, GuardLook);
        var animator = figure.Root.AddBehaviour<Animator>();
        animator.Controller = Controller;
        figure.Root.Transform.LocalScale = new Vector3(1.08f, 1.08f, 1.08f);
        SceneObject scimitar = Gear.Sword(world, figure.HandR, figure.Body);
        SceneObject blade = world.CreateObject("Blade", scimitar.Transform);
        blade.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        TrapParts.Trigger(blade, Vector3.Zero, new Vector3(0.1f, 0.8f, 0.1f), "enmAttack");
        // The body: while the runner touches it, it is held.
        BoxCollider body = TrapParts.Volume(world, walk.Transform, "Body", new Vector3(0f, 0.9f, 0f), new Vector3(0.9f, 1.8f, 0.9f), "enemy");
        body.Owner.Layer = PhysicsWorld.IgnoreRaycastLayer;

        GameSounds sounds = GameSounds.Instance;
        var guard = root.AddBehaviour<EnemyHealth>();
        guard.health = health;
        guard.fihgtStamina = stamina;
        guard._startAngle = 0f;
        guard.fightLine = line;
        guard.animator = animator;
        guard.crashBoxesPrefab = Gear.CrashBoxes();
        guard._renderers = [figure.Root, body.Owner];
        guard.hitSpark = Gear.Sparks(world, figure.Chest, "HitSpark", new Vector3(0f, 0.2f, 0.2f), 160f, 4f);
        guard.swordHit = sounds.SwordClang;
        guard.enmDead = sounds.EnemyDeath;
        guard.plrDead = sounds.CrashThud;
        guard.enmGotHit = sounds.Hit;
        guard.plrGotHit = sounds.Stamp;
        var close = root.AddBehaviour<ClashCloseIn>();
        close.fighter = guard;
        close.mover = lunge.Transform;
        close.anchor = walk.Transform;
        close.closeIn = ClashCloseInUnits;
        var stop = root.AddBehaviour<PatrolStop>();
        stop.fighter = guard;
        stop.walk = walk;
        return guard;
    }

    private static AnimatorController BuildController()
    {
        // Poses of the fight, on the racer's rig.
        Pose onGuard = RacerClips.Guard;
        Pose raised = onGuard with { ArmR = new(-165f, 0f, 30f), ForearmR = new(-40f, 0f, 0f), Chest = new(0f, 15f, 0f) };
        AnimationClip idle = RacerClips.Clip("GuardIdle", 1.6f, true,
            (0f, Pose.Stand with { ArmR = new(-20f, 0f, 12f), ForearmR = new(-50f, 0f, 0f) }),
            (0.5f, Pose.Stand with { Lift = new(0f, -0.03f, 0f), ArmR = new(-24f, 0f, 12f), ForearmR = new(-55f, 0f, 0f) }),
            (1f, Pose.Stand with { ArmR = new(-20f, 0f, 12f), ForearmR = new(-50f, 0f, 0f) }));
        AnimationClip pace = RacerClips.Clip("GuardPace", 1.2f, true,
            (0f, RacerClips.Stride with { Spine = new(2f, 0f, 0f), ArmR = new(-30f, 0f, 12f), ForearmR = new(-60f, 0f, 0f) }),
            (0.5f, RacerClips.Stride.Mirror() with { Spine = new(2f, 0f, 0f), ArmR = new(-30f, 0f, 12f), ForearmR = new(-60f, 0f, 0f) }),
            (1f, RacerClips.Stride with { Spine = new(2f, 0f, 0f), ArmR = new(-30f, 0f, 12f), ForearmR = new(-60f, 0f, 0f) }));
        // Alerted: the blade swept up over the head, then brought to guard.
        AnimationClip alerted = RacerClips.Clip("GuardAlerted", 1f, false,
            (0f, Pose.Stand), (0.4f, raised with { Lift = new(0f, 0.02f, 0f) }), (1f, onGuard));
        AnimationClip advance = RacerClips.Clip("GuardAdvance", 0.6f, true,
            (0f, RacerClips.Stride with { Spine = new(18f, 0f, 0f), ArmR = new(-80f, 0f, 30f), ForearmR = new(-30f, 0f, 0f) }),
            (0.5f, RacerClips.Stride.Mirror() with { Spine = new(18f, 0f, 0f), ArmR = new(-80f, 0f, 30f), ForearmR = new(-30f, 0f, 0f) }),
            (1f, RacerClips.Stride with { Spine = new(18f, 0f, 0f), ArmR = new(-80f, 0f, 30f), ForearmR = new(-30f, 0f, 0f) }));
        // Clashing: the blade beats against the runner's twice a second, in time with the clangs.
        AnimationClip clash = RacerClips.Clip("GuardClash", 0.5f, true,
            (0f, onGuard with { ArmR = new(-110f, 0f, 20f), ForearmR = new(-20f, 0f, 0f) }),
            (0.5f, onGuard with { ArmR = new(-70f, 0f, -10f), ForearmR = new(-10f, 0f, 0f), Spine = new(14f, 0f, 0f) }),
            (1f, onGuard with { ArmR = new(-110f, 0f, 20f), ForearmR = new(-20f, 0f, 0f) }));
        AnimationClip strike = RacerClips.Clip("GuardStrike", 0.8f, false,
            (0f, onGuard), (0.35f, raised with { Lift = new(0f, 0.05f, 0f) }),
            (0.6f, onGuard with { Spine = new(35f, 0f, 0f), ArmR = new(-40f, 0f, -10f), ForearmR = new(0f, 0f, 0f), ThighL = new(-50f, 0f, 0f), ShinL = new(40f, 0f, 0f) }),
            (1f, onGuard));
        AnimationClip struck = RacerClips.Clip("GuardStruck", 0.8f, false,
            (0f, onGuard),
            (0.3f, Pose.Stand with { Spine = new(-30f, 0f, 0f), Neck = new(20f, 0f, 0f), ArmL = new(-60f, 0f, -60f), ArmR = new(-70f, 0f, 70f), ThighR = new(-30f, 0f, 0f), ShinR = new(30f, 0f, 0f) }),
            (1f, onGuard));

        var b = new AnimatorControllerBuilder("PalaceGuard").Integer("enmAttack").Bool("StopEnm")
            .State("Pace", pace).Default()
            .State("Idle", idle)
            .State("Alerted", alerted)
            .State("Advance", advance)
            .State("Clash", clash)
            .State("Strike", strike)
            .State("Struck", struck);
        b.Transition("Pace", "Idle").When("StopEnm", true).Blend(0.2f);
        (string State, int Value)[] moves = [("Alerted", 1), ("Advance", 2), ("Clash", 3), ("Strike", 4), ("Struck", -4)];
        foreach ((string state, int value) in moves) b.AnyState(state).WhenEquals("enmAttack", value).Blend(0.15f);
        // A strike and a stagger end on guard and hold there until the next value comes.
        return b.Build();
    }
}

/// <summary>
/// Ends a fighter's pacing walk when its fight begins: it turns to face the runner and steps back onto
/// the centre line, where the runner meets it.
/// </summary>
internal sealed class PatrolStop : Behaviour
{
    public SwordEnemy? fighter;

    /// <summary>The child that paces.</summary>
    public SceneObject? walk;

    protected override void OnUpdate()
    {
        if (fighter is not { inRange: true }) return;
        fighter.RotateTowardsPlayer();
        if (walk is not null) World.Tweens.MoveTo(walk, Vector3.Zero).Time(0.5f).Ease(Engine.Tweening.Ease.Linear).Local();
        Enabled = false;
    }
}
