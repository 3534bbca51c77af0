/*
 * Drives the camera rig through normal following, a crash and the countdown swing, and checks
 * where the rig and its child camera end up. Rig builds the objects and Run advances the world in
 * fixed frames of a sixtieth of a second without drawing. The crash test reaches the rig through
 * the static TweenController.instance, so the constructor resets static state before each test.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;
using MinaretRun.Game.Cameras;
using MinaretRun.Game.Character;
using MinaretRun.Game.Race;
using MinaretRun.Game.Tests.UI;

namespace MinaretRun.Game.Tests.Cameras;

public class CamPathScriptTests
{
    private const float Frame = 1f / 60f;

    public CamPathScriptTests() => HudKit.ResetStatics();

    /// <summary>
    /// The camera is a child of the rig, so a local position of zero means it stands exactly at the
    /// rig. Height and distance keep their creation values, which the tests expect to be 5.
    /// </summary>
    private static CamPathScript Rig(World world, out Transform camera, out Transform target)
    {
        SceneObject rigObject = world.CreateObject("rig");
        CamPathScript rig = rigObject.AddBehaviour<CamPathScript>();
        camera = world.CreateObject("main camera", rigObject.Transform).Transform;
        camera.Owner.AddBehaviour<Camera>().FieldOfView = 65f;
        Transform runnerRoot = world.CreateObject("runner").Transform;
        target = world.CreateObject("look target", runnerRoot).Transform;
        target.Position = new Vector3(0f, 0f, 10f);
        rig.mainCamTransform = camera;
        rig.target = target;
        rig.targetPos = new Vector3(0f, 0f, 10f);
        return rig;
    }

    private static void Run(World world, float seconds)
    {
        // The small margin absorbs rounding in the summed time, so 0.2 seconds is 12 frames and
        // not 13.
        for (float t = 0f; t < seconds - 1e-4f; t += Frame) world.Frame(Frame, World.DrawNothing);
    }

    [Fact]
    public void Normal_follow_stands_distance_behind_the_target_point_at_height()
    {
        var world = new World();
        CamPathScript rig = Rig(world, out _, out Transform target);
        Run(world, 5f);

        // The target point is at z = 10; 5 behind it and 5 up gives (0, 5, 5).
        Assert.True(Vector3.Distance(new Vector3(0f, 5f, 5f), rig.Transform.Position) < 0.01f, rig.Transform.Position.ToString());
        Assert.Equal(65f, rig.initFOV);
        Vector3 toTarget = Vector3.Normalize(target.Position - rig.Transform.Position);
        Assert.True(Vector3.Dot(rig.Transform.Forward, toTarget) > 0.999f);
    }

    [Fact]
    public void A_crash_in_the_first_second_leaves_the_rig_where_it_is_then_the_rig_follows_the_fallen_runner()
    {
        var world = new World();
        CamPathScript rig = Rig(world, out _, out _);
        Transform body = world.CreateObject("moving character").Transform;
        // Far from the rig, so that any move toward the body would show.
        body.Position = new Vector3(30f, 0f, 30f);
        TweenController.instance = new TweenController();
        TweenController.instance.playerCar.charState = new CharStateScript { crashed = true, movingCharacter = body };

        world.Frame(Frame, World.DrawNothing);
        Vector3 before = rig.Transform.Position;
        // With the frame already run this comes to about 0.92 seconds, still inside the first
        // second after the crash.
        Run(world, 0.9f);
        Assert.Equal(before, rig.Transform.Position);
        Assert.Null(rig.crashTarget);

        Run(world, 4f);
        Assert.Same(body, rig.crashTarget);
        Assert.True(Vector3.Distance(rig.Transform.Position, body.Position) < 10f, rig.Transform.Position.ToString());
    }

    [Fact]
    public void The_race_start_cuts_the_countdown_swing_and_restores_the_creation_height_and_distance()
    {
        var world = new World();
        CamPathScript rig = Rig(world, out Transform camera, out _);
        // Set after creation to values other than 5, so the restore at the end has something to
        // undo.
        rig.height = 9f;
        rig.Height = 9f;
        rig.distance = 2f;
        world.Frame(Frame, World.DrawNothing);

        rig.countDownCam();
        Assert.False(rig.normalFollow);
        Run(world, 0.2f);
        Vector3 swingAt = camera.LocalPosition;
        Assert.NotEqual(Vector3.Zero, swingAt);

        rig.resetToNormalCam();
        Assert.True(rig.normalFollow);
        // Half of the way back is covered in 0.625 seconds, so the whole return takes 1.25; the
        // 0.7 seconds run afterwards goes past its end.
        Run(world, 0.625f);
        // The camera now heads straight back, linearly, instead of finishing its swing.
        Assert.True(Vector3.Distance(swingAt * 0.5f, camera.LocalPosition) < 0.05f, camera.LocalPosition.ToString());
        Run(world, 0.7f);
        Assert.Equal(Vector3.Zero, camera.LocalPosition);
        Assert.Equal(5f, rig.height, 4);
        Assert.Equal(5f, rig.distance, 4);
    }
}
