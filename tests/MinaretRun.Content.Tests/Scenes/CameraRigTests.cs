/*
 * Plays level 1 headless and checks, phase by phase, which behaviour places the camera rig and
 * whether the runner stays in view. The rig's own script and the follows hand control over through
 * their Enabled flags, so the tests assert that one is on while another is off. The host has to
 * run for a while before the static instances are read, and the start screen is pressed before the
 * screen is held.
 */
using MinaretRun.Content.Levels;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;
using MinaretRun.Game.Cameras;
using MinaretRun.Game.Race;
using MinaretRun.Game.UI;

namespace MinaretRun.Content.Tests.Scenes;

public class CameraRigTests
{
    /// <summary>
    /// Needs a level that has already set up its runner, so call it only after the host has run.
    /// </summary>
    private static Transform Head(TweenController race) => race.playerCar.charState!.targetToFollow!;

    /// <summary>
    /// Passes when the point lies in the middle part of the view. On the 1280 by 720 test screen
    /// that is x between 320 and 960 and y between 216 and 648, counted from the top.
    /// </summary>
    private static void AssertFramed(HeadlessHost host, Vector3 point, string when)
    {
        Vector2 at = LevelHosts.OnScreen(host, point);
        Assert.True(at.X is > 0.25f and < 0.75f && at.Y is > 0.3f and < 0.9f, $"{when}: the runner shows at {at}");
    }

    [Fact]
    public void The_rig_swings_for_the_countdown_leaves_the_race_to_the_smooth_follow_and_frames_the_crash()
    {
        HeadlessHost host = LevelHosts.Stored(1);
        host.DrawsFrames = true;
        host.RunFor(1.5f);
        TweenController race = TweenController.instance!;
        CamPathScript rig = CamPathScript.instance!;
        SmoothFollow follow = SmoothFollow.instance!;
        Transform camera = rig.mainCamTransform!;
        Assert.Same(Head(race), rig.target);
        Assert.Same(Head(race), follow.target);

        LevelHosts.PressStart(host);
        Assert.True(host.RunUntil(() => UiManager.instance!.startRace, 1f));
        host.Step(3);
        // The countdown swing: the rig places itself and swings its camera aside.
        Assert.False(rig.normalFollow);
        Assert.True(rig.Enabled && !follow.Enabled, "the smooth follow is still placing the rig in the countdown");
        Assert.True(camera.LocalPosition.Length() > 0.3f, $"the camera has not swung: {camera.LocalPosition}");

        // The pointer is never lifted in this test, so the runner is still being driven when the
        // framing is checked two seconds into the race.
        host.PointerDown(LevelHosts.Screen * 0.5f);
        Assert.True(host.RunUntil(() => race.race, 1f));
        host.RunFor(2f);
        // The race: the smooth follow places the rig, and the camera is back on it.
        Assert.True(rig.normalFollow);
        Assert.True(follow.Enabled && !rig.Enabled, "the rig's own follow, behind the start, is placing the camera");
        Assert.True(camera.LocalPosition.Length() < 0.01f, $"the camera is still off the rig: {camera.LocalPosition}");
        AssertFramed(host, Head(race).Position, "mid-race");

        // What a deadly touch does.
        UiManager.instance!.showGameOverUI(1);
        Assert.True(race.playerCar.charState!.crashed);
        host.RunFor(1.5f);
        Assert.True(rig.Enabled && !follow.Enabled);
        // After the crash the framing and the distance are measured to the rig's crash target, no
        // longer to the head.
        Transform fallen = rig.crashTarget!;
        AssertFramed(host, fallen.Position, "after the crash");
        float distance = Vector3.Distance(rig.Transform.Position, fallen.Position);
        Assert.InRange(distance, 2f, 12f);
        Assert.Equal(0, host.World.Log.ExceptionCount);
    }

    public static TheoryData<CameraFollowKind> OtherFollows => [CameraFollowKind.Speed, CameraFollowKind.Flat];

    [Theory]
    [MemberData(nameof(OtherFollows))]
    public void A_level_can_have_another_follow_place_the_rig(CameraFollowKind kind)
    {
        // Each first text must occur in level 1 or Edited fails on it. For Speed the first pair
        // adds "camera": { "follow": "speed" } after the finish.
        HeadlessHost host = LevelHosts.Edited(1,
            ("\"finish\": { \"at\": 258 },", $"\"finish\": {{ \"at\": 258 }}, \"camera\": {{ \"follow\": \"{kind.ToString().ToLowerInvariant()}\" }},"),
            // The flat follow keeps its height: level 1's only slope becomes level.
            ("{ \"type\": \"slope\", \"direction\": \"up\", \"length\": 24, \"height\": 2 }", "{ \"type\": \"straight\", \"length\": 24 }"));
        host.DrawsFrames = true;
        host.RunFor(1.5f);
        TweenController race = TweenController.instance!;
        SceneObject rigObject = CamPathScript.instance!.Owner;
        Behaviour inCharge = kind == CameraFollowKind.Speed ? rigObject.GetBehaviour<CustomFollow>()! : rigObject.GetBehaviour<CameraFollow>()!;
        Assert.False(SmoothFollow.instance!.Enabled);

        LevelHosts.PressStart(host);
        host.PointerDown(LevelHosts.Screen * 0.5f);
        Assert.True(host.RunUntil(() => race.race, 2f));
        host.RunFor(3f);

        Assert.True(inCharge.Enabled && !CamPathScript.instance.Enabled);
        AssertFramed(host, Head(race).Position, kind.ToString());
        float fieldOfView = Camera.Main(host.World)!.FieldOfView;
        // Three seconds into the race the speed follow must have opened the view past 65, while
        // the flat follow has to keep it at 60.
        if (kind == CameraFollowKind.Speed) Assert.True(fieldOfView > 65f, $"the view has not widened with the speed: {fieldOfView}");
        else Assert.Equal(60f, fieldOfView, 0.01f);
        Assert.Equal(0, host.World.Log.ExceptionCount);
    }
}
