/*
 * Builds a repeatable world that loads physics, tweening and animation at once, for the benchmarks
 * to step. Build lays out triggers and movers in the same three lanes, so the movers keep entering
 * triggers, and sets tweened parts and animated figures off to either side. Runner moves each
 * mover and counts its trigger entries. The figures share one controller, whose clips find bones
 * by path, so the names in FigureController and BuildFigure must agree.
 */
using System.Numerics;
using MinaretRun.Engine.Animation;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Tweening;

namespace MinaretRun.Bench;

/// <summary>
/// A scene the size of a busy level: 300 static triggers along a track, 20 kinematic movers running
/// through them, 200 looping tweens and 6 animated figures.
/// </summary>
public static class LevelSizedScene
{
    /// <summary>
    /// These counts are also printed by FrameMeasurement, and StaticTriggers sets the length of the
    /// movers' track.
    /// </summary>
    public const int StaticTriggers = 300;
    public const int Movers = 20;
    public const int Tweens = 200;
    public const int Animators = 6;

    public static World Build()
    {
        var world = new World(seed: 7);
        for (int i = 0; i < StaticTriggers; i++)
        {
            var trigger = world.CreateObject("trigger " + i);
            // Three lanes at x = -3, 0 and 3, with a trigger every 2 units of z: trigger 4 sits at
            // x = 0, z = 8, and the last one at z = 598.
            trigger.Transform.Position = new Vector3((i % 3 - 1) * 3f, 0.5f, i * 2f);
            var box = trigger.AddBehaviour<BoxCollider>();
            box.Size = new Vector3(2f, 1f, 1f);
            box.IsTrigger = true;
        }
        for (int i = 0; i < Movers; i++)
        {
            var mover = world.CreateObject("mover " + i);
            mover.Transform.Position = new Vector3((i % 3 - 1) * 3f, 0.5f, 0f);
            mover.AddBehaviour<CapsuleCollider>();
            mover.AddBehaviour<RigidBody>().IsKinematic = true;
            // Speeds run from 8 to 13.7, so movers that start on the same spot in a lane spread
            // out and reach triggers at different times.
            mover.AddBehaviour<Runner>().Speed = 8f + i * 0.3f;
        }
        for (int i = 0; i < Tweens; i++)
        {
            var part = world.CreateObject("part " + i);
            part.Transform.Position = new Vector3(10f, 0f, i);
            // Durations cycle through seven values from 1 to 2.5 s (part 10 gets 1.75 s), so the
            // tweens do not all turn round on the same frame. PingPong looping keeps them running
            // for the whole measurement.
            world.Tweens.MoveTo(part, part.Transform.Position + new Vector3(0f, 2f, 0f))
                .Time(1f + i % 7 * 0.25f).Ease(Ease.EaseInOutSine).Loop(LoopType.PingPong);
        }
        AnimatorController controller = FigureController();
        for (int i = 0; i < Animators; i++) BuildFigure(world, controller, i);
        return world;
    }

    private static AnimatorController FigureController()
    {
        // Paths are relative to the figure's root and must match the hierarchy BuildFigure
        // creates.
        string[] bones = { "Hips", "Hips/Spine", "Hips/Spine/Head", "Hips/LeftThigh", "Hips/RightThigh", "Hips/Spine/LeftArm", "Hips/Spine/RightArm" };
        var run = new AnimationClip("run", 0.6f, loop: true);
        var idle = new AnimationClip("idle", 2f, loop: true);
        for (int b = 0; b < bones.Length; b++)
        {
            // Neighbours in the list swing in opposite directions: LeftThigh, at index 3, starts
            // at -35 while RightThigh, at index 4, starts at 35.
            float swing = b % 2 == 0 ? 35f : -35f;
            // The first and last keys are equal and the last falls on the clip's length, so the
            // loop closes without a jump.
            run.RotationKey(bones[b], 0f, new Vector3(swing, 0f, 0f))
               .RotationKey(bones[b], 0.3f, new Vector3(-swing, 0f, 0f))
               .RotationKey(bones[b], 0.6f, new Vector3(swing, 0f, 0f));
            idle.RotationKey(bones[b], 0f, Vector3.Zero).RotationKey(bones[b], 1f, new Vector3(4f, 0f, 0f)).RotationKey(bones[b], 2f, Vector3.Zero);
        }
        return new AnimatorControllerBuilder("figure")
            .Bool("run")
            .State("Idle", idle).Default()
            .State("Run", run)
            .Transition("Idle", "Run").When("run", true).Blend(0.15f)
            .Transition("Run", "Idle").When("run", false).Blend(0.15f)
            .Build();
    }

    private static void BuildFigure(World world, AnimatorController controller, int index)
    {
        var root = world.CreateObject("figure " + index);
        root.Transform.Position = new Vector3(-10f, 0f, index * 3f);
        var hips = world.CreateObject("Hips", root.Transform);
        var spine = world.CreateObject("Spine", hips.Transform);
        world.CreateObject("Head", spine.Transform);
        world.CreateObject("LeftArm", spine.Transform);
        world.CreateObject("RightArm", spine.Transform);
        world.CreateObject("LeftThigh", hips.Transform);
        world.CreateObject("RightThigh", hips.Transform);
        var animator = root.AddBehaviour<Animator>();
        animator.Controller = controller;
        // Figures 0, 2 and 4 blend from the default Idle into Run, while the odd ones stay idle,
        // so both clips are in play.
        animator.SetBool("run", index % 2 == 0);
    }

    /// <summary>Runs along +Z and wraps back to the start, like a racer on a long track.</summary>
    internal sealed class Runner : Behaviour
    {
        public float Speed;

        protected internal override void OnPhysicsStep()
        {
            Vector3 p = Transform.Position;
            p.Z += Speed * Time.DeltaTime;
            // The track ends at z = 600, which relies on the 2-unit trigger spacing in Build. Any
            // overshoot is dropped: 600.1 becomes 0.
            if (p.Z > StaticTriggers * 2f) p.Z = 0f;
            Transform.Position = p;
        }

        protected internal override void OnTriggerEnter(Collider other) => Hits++;

        public int Hits;
    }
}
