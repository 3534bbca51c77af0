/*
 * Plays placed pieces in a running level and compares their state at chosen moments. The pacer
 * test follows one racer through waiting, trailing and standing by sampling its path share between
 * presses and releases of the screen. The label test compares the board's direction before and
 * after its turn with the line from the camera.
 */
using MinaretRun.Content.Levels;
using MinaretRun.Content.Scenes;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Rendering;
using MinaretRun.Game.Race;

namespace MinaretRun.Content.Tests.Scenes;

public class PlacementsInPlayTests
{
    [Fact]
    public void The_pacers_racer_waits_for_the_runner_then_trails_it_and_stands_when_it_catches_up()
    {
        // Level 2 has the runner's double as its pacer.
        HeadlessHost host = LevelHosts.Stored(2);
        host.RunFor(1.5f);
        TweenController race = TweenController.instance!;
        TweenController.OppCar paced = Assert.Single(race.oppCars, o => o.car!.Name.StartsWith("Pacer", StringComparison.Ordinal));
        DuplicatePlayer pacer = host.World.FindBehaviour<DuplicatePlayer>()!;
        Assert.Same(paced.charState, pacer.charStateScript);
        SceneObject volume = pacer.Owner.Transform.GetChild(0).Owner;
        Assert.Equal((LevelScene.PacerTag, PhysicsWorld.IgnoreRaycastLayer), (volume.Tag, volume.Layer));

        LevelHosts.PressStart(host);
        host.RunFor(2f);
        // The race is on, but the runner stands inside the pacer's reach: its racer stands too.
        Assert.True(race.race);
        // The baseline for the later check that the racer has set off. Another racer must already
        // be more than 0.01 ahead of it, which shows that the hold is the pacer's and not the
        // whole race standing still.
        float waiting = paced.pathPercentage;
        Assert.False(paced.carPos!.allowMove);
        Assert.Contains(race.oppCars, o => o != paced && o.pathPercentage > waiting + 0.01f);

        host.PointerDown(LevelHosts.Screen * 0.5f);
        host.RunFor(4.5f);
        // Lifting the pointer stops the runner, so the racer can close the gap during the next
        // eight seconds.
        host.PointerUp(LevelHosts.Screen * 0.5f);
        Assert.True(paced.pathPercentage > waiting + 0.05f, "the pacer's racer never set off");
        Assert.True(paced.pathPercentage < race.playerCar.pathPercentage, "the pacer's racer passed the runner");

        host.RunFor(8f);
        float stood = paced.pathPercentage;
        host.RunFor(1f);
        // Compared without a tolerance: over a full second the racer may not creep at all.
        Assert.Equal(stood, paced.pathPercentage);
        float apart = Vector3.Distance(paced.car!.Transform.Position, race.playerCar.car!.Transform.Position);
        Assert.InRange(apart, 1f, LevelLibrary.Load(2).Level!.Racers.Pacer!.Reach + 0.5f);
        Assert.Equal(0, host.World.Log.ExceptionCount);
    }

    [Fact]
    public void A_label_stands_on_its_pole_and_turns_to_face_the_camera_after_a_second()
    {
        // Just ahead and on the parapet, so the camera behind the start line sees it from well off the track's direction.
        HeadlessHost host = LevelHosts.Edited(1, ("{ \"type\": \"coins\", \"at\": 40,", "{ \"type\": \"label\", \"at\": 3, \"offset\": -4.5, \"height\": 3.5, \"sign\": \"right\" },\n    { \"type\": \"coins\", \"at\": 40,"));
        host.DrawsFrames = true;
        LabelLookAt label = host.World.FindBehaviour<LabelLookAt>()!;
        // Taken before any frame runs, so it is the direction the builder gave the board.
        Vector3 built = label.Transform.Forward;
        host.RunFor(0.9f);
        Assert.Equal(built, label.Transform.Forward);

        host.RunFor(4f);
        Transform camera = Camera.Main(host.World)!.Transform;
        // Points from the camera to the board, because the board's forward has to point away from
        // the viewer. Height is dropped from both vectors, so only the turn about the vertical
        // counts. A dot product above 0.97 means within about 14 degrees.
        Vector3 away = label.Transform.Position - camera.Position;
        away.Y = 0f;
        Vector3 facing = label.Transform.Forward;
        facing.Y = 0f;
        Assert.True(Vector3.Dot(Vector3.Normalize(away), Vector3.Normalize(facing)) > 0.97f, $"the board faces {facing}, the camera looks along {away}");
        // Guards the test itself: the built direction must be at least about 26 degrees off, or a
        // label that never turned would pass.
        Assert.True(Vector3.Dot(Vector3.Normalize(away), Vector3.Normalize(built with { Y = 0f })) < 0.9f, "the test's label already faced the camera");
        Assert.NotNull(label.Transform.GetChild(0).Owner.GetBehaviour<MeshRenderer>()!.SharedMaterial!.MainTexture);
    }
}
