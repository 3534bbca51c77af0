/*
 * Checks that playing a busy animator allocates no managed memory per frame once it has warmed up.
 * One controller mixes a blend tree, a state with a speed parameter and a callback, two
 * transitions and clip events, so one run covers these paths together. Clearer writes animator
 * parameters from inside the state callbacks, while Counter receives the clip events and shows
 * that they arrived. The warm-up must come before the first reading of the allocation counter, or
 * set-up costs would be counted.
 */
using System.Numerics;
using MinaretRun.Engine.Animation;
using MinaretRun.Engine.Core;
using static MinaretRun.Engine.Tests.Animation.AnimationKit;

namespace MinaretRun.Engine.Tests.Animation;

public class AllocationTests
{
    private sealed class Clearer : StateBehaviour
    {
        private static readonly int Act = Animator.StringToId("act");
        private static readonly int Time = Animator.StringToId("currentActionTime");

        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => animator.SetFloat(Time, 0f);

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        {
            // Keeps the fraction of the current pass, so a normalized time of 1.25 gives 0.25.
            float t = stateInfo.NormalizedTime - MathF.Floor(stateInfo.NormalizedTime);
            animator.SetFloat(Time, t);
            if (t > 0.9f) animator.SetBool(Act, false);
        }

        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => animator.SetInteger("attack", 0);
    }

    private sealed class Counter : Behaviour
    {
        public int Steps;

        public void Step() => Steps++;

        /// <summary>
        /// The vault clip's event passes 1, so the cast adds one for a landing; a height below 1
        /// would add nothing.
        /// </summary>
        public void Land(float height) => Steps += (int)height;
    }

    [Fact]
    public void A_busy_animator_allocates_nothing_per_frame_once_warm()
    {
        var walk = new AnimationClip("walk", 1f, loop: true) { VectorInterpolation = CurveInterpolation.Smooth }
            .RotationKey("Spine", 0f, Quaternion.Identity).RotationKey("Spine", 0.5f, new Vector3(0f, 20f, 0f)).RotationKey("Spine", 1f, Quaternion.Identity)
            .OffsetKey("Hips", 0f, Vector3.Zero).OffsetKey("Hips", 0.5f, Vector3.UnitY).OffsetKey("Hips", 1f, Vector3.Zero)
            .AddEvent(0.5f, "Step");
        var sprint = Yaw("sprint", "Spine", 40f).AddEvent(0.25f, "Step");
        var vault = Yaw("vault", "Hips", 60f, 0.5f, loop: false).AddEvent(0.5f, "Land", 1f);
        var controller = new AnimatorControllerBuilder("Busy")
            .Bool("act").Float("playerSpeed").Float("currentActionTime").Integer("attack").Float("speedMultiplier", 1f)
            .State("Move", new BlendTree1D("playerSpeed").Add(0f, walk).Add(1f, sprint))
            .State("Vault", vault).SpeedParameter("speedMultiplier").Behaviour<Clearer>()
            .Transition("Move", "Vault").When("act", true).Blend(0.1f)
            .Transition("Vault", "Move").ExitTime(0.9f).Blend(0.1f)
            .Build();
        var (world, animator, _, _) = SpawnRig(controller);
        var counter = animator.Owner.AddBehaviour<Counter>();
        int act = Animator.StringToId("act"), speed = Animator.StringToId("playerSpeed");

        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // Speed climbs from 0 to 0.95 in steps of 0.05 and then drops back, which keeps
                // the blend weights of walk and sprint changing.
                animator.SetFloat(speed, (i % 20) / 20f);
                // Requests a vault every 30 frames, or half a second at this step; Clearer lowers
                // the flag again late in the vault.
                if (i % 30 == 0) animator.SetBool(act, true);
                world.Animators.Advance(1f / 60f, 1f / 60f);
            }
        }

        Frames(300);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The difference was stored before this assert, so what the asserts allocate is not
        // measured.
        Assert.Equal(0, allocated);
        // Guards against an empty pass: zero bytes would prove little if no event had reached the
        // counter.
        Assert.True(counter.Steps > 0);
        Assert.Equal(0, world.Log.ExceptionCount);
    }
}
