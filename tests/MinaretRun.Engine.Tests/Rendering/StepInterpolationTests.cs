using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Engine.Tests.Rendering;

public class StepInterpolationTests
{
    private const float Speed = 5f; // units a second, moved only on physics steps

    private sealed class StepMover : Behaviour
    {
        public Vector3 Jump;

        protected internal override void OnPhysicsStep()
        {
            Transform.Position += new Vector3(0f, 0f, Speed * Time.DeltaTime) + Jump;
            Jump = Vector3.Zero;
        }
    }

    private static (World World, StepMover Mover, MeshRenderer Part) Racer()
    {
        var world = new World();
        SceneObject root = world.CreateObject("racer");
        var mover = root.AddBehaviour<StepMover>();
        root.AddBehaviour<StepInterpolation>();
        // A body part built after the blend, as the figure's limbs are.
        SceneObject arm = world.CreateObject("arm", root.Transform);
        arm.Transform.LocalPosition = new Vector3(0.5f, 1f, 0f);
        var part = arm.AddBehaviour<MeshRenderer>();
        return (world, mover, part);
    }

    private static Vector3 Drawn(World world, MeshRenderer part)
        => (part.Transform.LocalToWorld * RenderingSystem.For(world).DrawOffset(part)).Translation;

    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(240)]
    public void Parts_are_drawn_moving_evenly_between_steps_while_the_body_moves_in_step_sized_jumps(int fps)
    {
        var (world, _, part) = Racer();
        float dt = 1f / fps;
        for (int i = 0; i < fps; i++) world.Frame(dt); // settle past the first steps

        var rawMoves = new List<float>();
        var drawnMoves = new List<float>();
        Vector3 raw = part.Transform.Position, drawn = Drawn(world, part);
        for (int i = 0; i < fps; i++)
        {
            world.Frame(dt);
            Vector3 rawNow = part.Transform.Position, drawnNow = Drawn(world, part);
            rawMoves.Add(rawNow.Z - raw.Z);
            drawnMoves.Add(drawnNow.Z - drawn.Z);
            (raw, drawn) = (rawNow, drawnNow);
            // The blend only slides along the way: the part keeps its height and side offset.
            Assert.Equal(new Vector2(0.5f, 1f), new Vector2(drawnNow.X, drawnNow.Y));
        }

        // The body itself stands still on frames without a step and jumps a whole step on the others.
        Assert.Contains(0f, rawMoves);
        Assert.Contains(rawMoves, m => MathF.Abs(m - Speed * 0.02f) < 1e-4f);
        // What is drawn moves the same distance every frame.
        Assert.All(drawnMoves, m => Assert.Equal(Speed * dt, m, 3));
        // And never more than one step behind the body.
        Assert.InRange(raw.Z - drawn.Z, 0f, Speed * 0.02f + 1e-4f);
    }

    [Fact]
    public void A_jump_such_as_a_respawn_is_drawn_at_once_rather_than_slid()
    {
        var (world, mover, part) = Racer();
        for (int i = 0; i < 30; i++) world.Frame(1f / 144f);
        mover.Jump = new Vector3(0f, 0f, 40f);
        for (int i = 0; i < 4; i++) world.Frame(1f / 144f); // past the next step
        Assert.InRange(part.Transform.Position.Z - Drawn(world, part).Z, 0f, Speed * 0.02f + 1e-4f);
    }

    [Fact]
    public void A_camera_that_moves_with_a_racer_is_drawn_with_the_same_blend_so_the_racer_holds_still_on_screen()
    {
        var (world, _, part) = Racer();
        SceneObject cameraObject = world.CreateObject("camera");
        var camera = cameraObject.AddBehaviour<Camera>();
        camera.MovesWith = part.DrawBlend;
        var follow = cameraObject.AddBehaviour<Follow>();
        follow.Target = part.Transform;
        RenderingSystem rendering = RenderingSystem.For(world);
        for (int i = 0; i < 100; i++)
        {
            world.Frame(1f / 144f);
            Vector3 seenFromCamera = Drawn(world, part) - rendering.DrawMatrix(camera).Translation;
            Assert.Equal(0f, Vector3.Distance(seenFromCamera, new Vector3(0f, 0f, 4f)), 3);
        }
        Assert.Same(part.DrawBlend, part.Owner.Transform.Parent!.Owner.GetBehaviour<StepInterpolation>());
    }

    private sealed class Follow : Behaviour
    {
        public Transform? Target;

        protected internal override void OnAfterUpdate()
        {
            if (Target is not null) Transform.Position = Target.Position - new Vector3(0f, 0f, 4f);
        }
    }
}
