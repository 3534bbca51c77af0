/*
 * Checks two displays in bare worlds, with no race running: a label that turns so the camera can
 * read it, and a rank list that blanks its names when it is created. Both tests start with
 * RaceLevel.ResetStatics, because the camera path and the rank list are reached through static
 * instances that would otherwise carry over between tests.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Engine.UI;
using MinaretRun.Game.Cameras;
using MinaretRun.Game.Race;

namespace MinaretRun.Game.Tests.Race;

public class FinishDisplayTests
{
    [Fact]
    public void A_label_waits_a_second_then_swings_about_the_vertical_to_read_from_the_camera()
    {
        RaceLevel.ResetStatics();
        var world = new World();
        SceneObject rig = world.CreateObject("Rig");
        SceneObject camera = world.CreateObject("Camera", rig.Transform);
        // Seen from a label at the origin the camera is at +X, so facing away from it means
        // looking along -X, a heading of 270 degrees. The height of 3 would show as tilt if the
        // swing were not about the vertical alone.
        camera.Transform.Position = new Vector3(10f, 3f, 0f);
        rig.AddBehaviour<CamPathScript>().mainCamTransform = camera.Transform;
        CamPathScript.instance = rig.GetBehaviour<CamPathScript>();
        SceneObject label = world.CreateObject("Label");
        label.AddBehaviour<LabelLookAt>();

        // 55 frames of 1/60 s make about 0.92 s, just short of the one-second wait, so the label
        // must not have moved.
        for (int i = 0; i < 55; i++) world.Frame(1f / 60f, World.DrawNothing);
        Assert.Equal(Quaternion.Identity, label.Transform.Rotation);

        // Four more seconds: the rest of the wait, then nearly all of it for the swing to settle.
        for (int i = 0; i < 240; i++) world.Frame(1f / 60f, World.DrawNothing);
        Vector3 euler = label.Transform.EulerAngles;
        // Facing away from the camera on its right: about a quarter turn to the left (the swing keeps
        // the label's own w, so it settles near, not on, the exact heading), and no tilt.
        Assert.InRange(Mathx.DeltaAngle(270f, euler.Y), -5f, 5f);
        Assert.Equal(0f, Mathx.DeltaAngle(0f, euler.X), 3);
        Assert.Equal(0f, Mathx.DeltaAngle(0f, euler.Z), 3);
    }

    [Fact]
    public void The_rank_list_starts_blank()
    {
        RaceLevel.ResetStatics();
        var world = new World();
        SceneObject list = world.CreateObject("RankList");
        var rows = new PlayerTime[3];
        for (int i = 0; i < rows.Length; i++)
        {
            rows[i] = new PlayerTime
            {
                playerName = world.CreateObject("Name" + i, list.Transform).AddBehaviour<Text>(),
                playerTime = world.CreateObject("Time" + i, list.Transform).AddBehaviour<Text>(),
            };
            // A visible leftover, so that "--" can only come from the list's own start.
            rows[i].playerName!.Value = "old";
        }
        // Content sets the rows while building the scene, before the list is created.
        var prefab = new Prefab("RankList", w =>
        {
            SceneObject obj = w.CreateObject("Pallete");
            obj.AddBehaviour<RankPalleteScript>().racerRankPallete = rows;
            return obj;
        });

        world.Instantiate(prefab);

        // Nothing here assigns the instance; the list has to publish itself while it is being
        // created.
        Assert.NotNull(RankPalleteScript.instance);
        Assert.All(rows, row => Assert.Equal("--", row.playerName!.Value));
        Assert.Equal(0, RankPalleteScript.instance!.NextRow);
    }
}
