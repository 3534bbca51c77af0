/*
 * Runs the picture map, a LevelProgress behaviour on a small built panel, and checks its stop
 * labels, its marker's walk and the level load that follows. Host stores the selected and display
 * levels, starts the scene, runs one frame and hands back the behaviour. The selected level
 * decides the pictures and the scene loaded, while the display level decides the labels.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Game.Flow;
using MinaretRun.Game.Tests.UI;

namespace MinaretRun.Game.Tests.Flow;

public class PictureMapTests
{
    /// <summary>
    /// The first label is the display level rounded down to a ten, plus one: 98 gives 90 + 1 = 91,
    /// and 105 gives 101. The selected level stays at 3 to show that it has no part in this.
    /// </summary>
    [Theory]
    [InlineData(23, new[] { "21", "22", "23", "24" })]
    [InlineData(7, new[] { "01", "02", "03", "04" })]
    [InlineData(98, new[] { "91", "92", "93", "94" })]
    [InlineData(105, new[] { "101", "102", "103", "104" })]
    public void Labels_start_at_the_tens_of_the_display_level_with_two_digits_below_100_and_three_from_it(int displayLevel, string[] labels)
    {
        Host(selected: 3, display: displayLevel, out LevelProgress map);
        Assert.Equal(labels, map.LP_Pointers.Take(4).Select(p => p!.locationLevelNumber!.text));
        Assert.Equal("100", LevelProgress.Label(100));
        Assert.Equal("09", LevelProgress.Label(9));
    }

    /// <summary>
    /// Holder indexes count from zero. Levels 1 to 12 use level - 1; later rows fit 8 + (level -
    /// 13) % 4, staying on the last four pictures, so 48 gives 8 + 35 % 4 = 11. The previous index
    /// is one less, and -1 means there is none.
    /// </summary>
    [Theory]
    [InlineData(1, 0, -1)]
    [InlineData(2, 1, 0)]
    [InlineData(12, 11, 10)]
    [InlineData(13, 8, 7)]
    [InlineData(15, 10, 9)]
    [InlineData(16, 11, 10)]
    [InlineData(48, 11, 10)]
    public void The_marker_walks_between_the_pictures_of_the_previous_and_the_current_level(int selected, int current, int previous)
    {
        HeadlessHost host = Host(selected, display: selected, out LevelProgress map);
        Assert.Equal(current, map.CurrentHolder);
        Assert.Equal(previous, map.PreviousHolder);

        Vector3 target = map.locationPic_holders[current]!.Position + LevelProgress.MarkerOffset;
        // Level 1 has no previous picture, so the marker is expected to begin at its target; this
        // also avoids indexing with -1.
        Vector3 start = previous < 0 ? target : map.locationPic_holders[previous]!.Position + LevelProgress.MarkerOffset;
        // The tolerance is wide because Host has already run a frame, in which the marker may have
        // moved.
        Assert.True(Vector3.Distance(start, map.player!.Position) < 1f, "starts on the previous picture, or the current one for level 1");
        host.RunFor(2.05f);
        Assert.True(Vector3.Distance(target, map.player.Position) < 0.01f);
        host.RunFor(0.5f);
        // The marker rests on the picture before the level loads: the map is still active 2.55
        // seconds after Host returns, and the level is active by 2.75.
        Assert.Equal("PictureMap", host.World.Scenes.ActiveScene!.Name);
        host.RunFor(0.2f);
        Assert.Equal("Level" + selected, host.World.Scenes.ActiveScene!.Name);
    }

    private static HeadlessHost Host(int selected, int display, out LevelProgress map)
    {
        HudKit.ResetStatics();
        var list = new BuildList();
        list.Add("PictureMap", Build);
        for (int n = 1; n <= 48; n++) list.Add("Level" + n, scene => HudKit.BuildLevel(scene));
        var host = new HeadlessHost(list, seed: 3);
        // Both keys are written before the start so that the map finds them when it comes up.
        host.World.Prefs.SetInt("SelectedLevel", selected);
        host.World.Prefs.SetInt("DisplayLevel", display);
        host.Start("PictureMap");
        host.Step();
        map = host.World.FindBehaviour<LevelProgress>()!;
        return host;
    }

    private static void Build(Scene scene)
    {
        World world = scene.World;
        SceneObject panel = world.CreateObject("Panel");
        var map = panel.AddBehaviour<LevelProgress>();
        map.locationPic_holders = Enumerable.Range(0, 12).Select(i =>
        {
            SceneObject holder = world.CreateObject("Picture " + i, panel.Transform);
            // Four pictures to a row in three rows: i = 5 lands at (300, -250).
            holder.Transform.LocalPosition = new Vector3(300f * (i % 4), -250f * (i / 4), 0f);
            return (Transform?)holder.Transform;
        }).ToArray();
        map.LP_Pointers = Enumerable.Range(0, 10).Select(i =>
        {
            SceneObject stop = world.CreateObject("Stop " + i, panel.Transform);
            var p = stop.AddBehaviour<LP_PointerScript>();
            p.locationLevelNumber = world.CreateObject("Number", stop.Transform).AddBehaviour<Text3D>();
            return (LP_PointerScript?)p;
        }).ToArray();
        map.player = world.CreateObject("Marker", panel.Transform).Transform;
    }
}
