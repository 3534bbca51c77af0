/*
 * Checks which graphic a screen point hits and in what order graphics are drawn. Both tests place
 * overlapping boxes in a UiScene, turn canvas points into screen points with ui.Screen and ask the
 * world's Ui for the hit. Drawing runs back to front and hit testing front to back, so what is
 * drawn last is hit first.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Engine.UI;

namespace MinaretRun.Engine.Tests.UI;

public class HitTestTests
{
    /// <summary>
    /// Each value stands for one change to the same two overlapping boxes, so a case shows the
    /// effect of that change alone.
    /// </summary>
    public enum Change { None, HideTop, DisableTopImage, TopNotATarget, TopIsText, MoveBottomLast, CoverInLowerCanvas, CoverInHigherCanvas }

    [Theory]
    [InlineData(Change.None, "top")]
    [InlineData(Change.HideTop, "bottom")]
    [InlineData(Change.DisableTopImage, "bottom")]
    [InlineData(Change.TopNotATarget, "bottom")]
    [InlineData(Change.TopIsText, "bottom")]
    [InlineData(Change.MoveBottomLast, "bottom")]
    [InlineData(Change.CoverInLowerCanvas, "top")]
    [InlineData(Change.CoverInHigherCanvas, "cover")]
    public void The_top_most_active_raycast_target_under_the_point_wins(Change change, string expected)
    {
        // 1280×720: canvas units are 1.5 screen pixels, so the test also crosses spaces.
        var ui = new UiScene(1280f, 720f);
        UiRect bottom = ui.Box("bottom", Vector2.Zero, new Vector2(400f, 400f));
        // Without an image the top box has only its text, which does not take hits by default, so
        // the point falls through to the box below.
        UiRect top = ui.Box("top", new Vector2(100f, 0f), new Vector2(400f, 400f), image: change != Change.TopIsText);
        if (change == Change.TopIsText) top.Owner.AddBehaviour<Text>().Value = "label";
        switch (change)
        {
            case Change.HideTop: top.Owner.SetActive(false); break;
            case Change.DisableTopImage: top.Owner.GetBehaviour<Image>()!.Enabled = false; break;
            case Change.TopNotATarget: top.Owner.GetBehaviour<Image>()!.RaycastTarget = false; break;
            case Change.MoveBottomLast: bottom.Transform.SetAsLastSibling(); break;
            case Change.CoverInLowerCanvas:
            case Change.CoverInHigherCanvas:
                Canvas other = ui.World.CreateObject("other canvas").AddBehaviour<Canvas>();
                // The second canvas is created later, yet with order -1 it must lose to the first
                // one: the sort order decides before the order of creation.
                other.SortOrder = change == Change.CoverInHigherCanvas ? 1 : -1;
                ui.Box("cover", Vector2.Zero, new Vector2(1000f, 1000f), other.Owner);
                break;
        }

        // In canvas units bottom spans x 760 to 1160 and top 860 to 1260, so x = 1010 lies in
        // both. The later point, 510 above the centre, is just outside even the cover, which
        // reaches 500.
        Vector2 overlap = ui.Screen(new Vector2(960f + 50f, 540f));
        Assert.Equal(expected, ui.World.Ui.Raycast(overlap)?.Owner.Name);
        Assert.Null(ui.World.Ui.Raycast(ui.Screen(new Vector2(960f, 540f + 510f))));
    }

    [Fact]
    public void Hits_follow_rotation_and_the_draw_list_runs_back_to_front()
    {
        var ui = new UiScene();
        UiRect bar = ui.Box("bar", Vector2.Zero, new Vector2(400f, 20f));
        UiRect child = ui.Box("child", Vector2.Zero, new Vector2(10f, 10f), bar.Owner);
        bar.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);

        // Turned by 90 degrees about its centre, the bar reaches 200 units up and down but only 10
        // to either side, so the point 150 to the right misses and the one 150 above hits.
        Assert.Null(ui.World.Ui.Raycast(ui.Screen(new Vector2(960f + 150f, 540f))));
        Assert.Equal("bar", ui.World.Ui.Raycast(ui.Screen(new Vector2(960f, 540f + 150f)))?.Owner.Name);
        Assert.Equal("child", ui.World.Ui.Raycast(ui.Screen(new Vector2(960f, 540f)))?.Owner.Name);

        IReadOnlyList<Graphic> drawn = ui.World.Ui.DrawList;
        Assert.Equal(new[] { "bar", "child" }, drawn.Select(g => g.Owner.Name));
        Assert.Equal(1, child.Owner.GetBehaviour<Image>()!.DrawOrder);
        var all = new List<Graphic>();
        ui.World.Ui.RaycastAll(ui.Screen(new Vector2(960f, 540f)), all);
        Assert.Equal(new[] { "child", "bar" }, all.Select(g => g.Owner.Name));
    }
}
