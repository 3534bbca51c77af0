using System.Numerics;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Tests.Physics;
using static MinaretRun.Engine.Tests.Physics.PhysicsScene;

namespace MinaretRun.Engine.Tests.Core;

public class FrameTicksTests
{
    /// <summary>Moves its object in the frame update, as trap parts swing by the frame's time.</summary>
    private sealed class Sweeper : Behaviour
    {
        public Vector3 Velocity;

        protected internal override void OnUpdate() => Transform.Position += Velocity * Time.DeltaTime;
    }

    /// <summary>
    /// A blade (a trigger 0.5 wide) sweeps across the lane at 25 units a second in its frame update,
    /// spanning the runner's unit box from 0.2015 s to 0.2615 s of game time, while the runner crosses
    /// the blade's depth on physics steps 6 to 15. A physics step sees the blade where the last tick
    /// left it, less than a tick (at most 1/60 s) before the step: steps 11 to 13 (0.22 … 0.26 s) at any frame
    /// length. One update per 1/15 s frame would place the blade only at 0.2 s and 0.267 s, both clear
    /// of the runner, and they would never meet.
    /// </summary>
    [Theory]
    [InlineData(15)]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_part_moved_in_frame_updates_meets_a_body_moved_on_physics_steps_at_the_same_steps(int framesPerSecond)
    {
        var world = new World();
        SceneObject blade = Static(world, "blade", new Vector3(-5.7875f, 0f, 0f));
        blade.GetBehaviour<BoxCollider>()!.Size = new Vector3(0.5f, 1f, 1f);
        blade.AddBehaviour<Sweeper>().Velocity = new Vector3(25f, 0f, 0f);
        SceneObject runner = Kinematic(world, "runner", new Vector3(0f, 0f, -2.1f), velocity: new Vector3(0f, 0f, 10f));
        ContactLog bladeLog = Log(blade);
        ContactLog runnerLog = Log(runner);

        float frameSeconds = 1f / framesPerSecond;
        int frames = (int)MathF.Ceiling(0.4f * framesPerSecond);
        for (int i = 0; i < frames; i++) world.Frame(frameSeconds);

        string[] expected = ["enter blade@11", "stay blade@12", "stay blade@13", "exit blade@14"];
        Assert.Equal(expected, runnerLog.Entries);
        Assert.Equal(expected.Select(e => e.Replace("blade", "runner")), bladeLog.Entries);
    }
}
