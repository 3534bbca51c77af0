/*
 * Builds race gauges under the transform of `ui.gameplayUI`, which must be set before any method
 * here runs. Each method stands alone: it places a holder, lays a track, insets a fill bar over it
 * and adds a caption. They differ in how the moving bar reaches its driver: the fever bar is
 * returned to the caller, the nitro pieces are stored on the given controller, and the time bar
 * goes to a controller created here.
 */
using System.Numerics;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.UI;
using MinaretRun.Game.Race;
using MinaretRun.Game.UI;
using static MinaretRun.Content.Hud.UiBuild;

namespace MinaretRun.Content.Hud;

/// <summary>The race panel's effect gauges: fever (where a level has lamps), the nitro, and the drift time bar (where a level has drift zones).</summary>
internal static class HudEffects
{
    public static readonly Color FeverColor = new(1f, 0.45f, 0.12f);
    public static readonly Color NitroColor = new(0.35f, 0.85f, 1f);

    public static Image FeverGauge(World world, UiManager ui)
    {
        Transform t = ui.gameplayUI!.Transform;
        SceneObject gauge = Rect(world, "FeverGauge", t, TopLeft, new Vector2(36f, -186f), new Vector2(300f, 30f));
        Image(gauge, HudArt.BarTrack(300, 30), Color.White);
        // The inset of 3 a side turns the 300 by 30 track into 294 by 24, the size asked of the
        // fill art, so change these numbers together.
        Image fill = Image(Fill(world, "Fill", gauge.Transform, 3f), HudArt.BarFill(294, 24), FeverColor);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        Label(world, "Caption", gauge.Transform, "FEVER", 26, HudArt.Cream, Centre, Vector2.Zero, new Vector2(300f, 30f), outline: 2f);
        return fill;
    }

    public static void NitroGauge(World world, UiManager ui, BoostController boost)
    {
        Transform t = ui.gameplayUI!.Transform;
        SceneObject holder = Rect(world, "NitroGauge", t, BottomLeft, new Vector2(40f, 60f), new Vector2(70f, 300f));
        SceneObject back = Fill(world, "Back", holder.Transform);
        var bg = back.AddBehaviour<RawImage>();
        bg.Texture = HudArt.BarTrack(70, 300).Texture;
        // Keeps the track from taking touches meant for what lies beneath it.
        bg.RaycastTarget = false;
        Image bar = Image(Fill(world, "Fill", holder.Transform, 5f), HudArt.BarFill(60, 290), NitroColor);
        bar.FillMethod = FillMethod.Vertical;
        bar.FillAmount = 0f;
        Image icon = Picture(world, "NitroIcon", holder.Transform, Bottom, new Vector2(0f, -44f), new Vector2(64f, 40f), HudArt.BarFill(64, 40), NitroColor);
        Label(world, "Caption", icon.Transform, "NITRO", 22, HudArt.Cream, Centre, Vector2.Zero, new Vector2(90f, 40f), outline: 2f);
        boost.bar = bar;
        boost.nitroImg = icon;
        boost.boostBG = bg;
    }

    public static void TimeBar(World world, UiManager ui)
    {
        Transform t = ui.gameplayUI!.Transform;
        // The fever gauge starts 186 down and is 30 tall, so it ends at 216, leaving a gap of 16
        // above this bar.
        SceneObject holder = Rect(world, "TimeBarHolder", t, TopLeft, new Vector2(36f, -232f), new Vector2(300f, 34f));
        SceneObject barObject = Fill(world, "TimeBar", holder.Transform);
        // The controller sits on the inner object, above the three pieces handed to it below; the
        // holder only fixes the place.
        var controller = barObject.AddBehaviour<TimeBarController>();
        var bg = Fill(world, "Back", barObject.Transform).AddBehaviour<RawImage>();
        bg.Texture = HudArt.BarTrack(300, 34).Texture;
        bg.RaycastTarget = false;
        Image fill = Image(Fill(world, "Fill", barObject.Transform, 4f), HudArt.BarFill(292, 26), new Color(0.55f, 1f, 0.6f));
        fill.FillMethod = FillMethod.Horizontal;
        controller.timeBar = fill;
        controller.timeBarBG = bg;
        controller.timerText = Label(world, "Caption", barObject.Transform, "DRIFT", 26, HudArt.Cream, Centre, Vector2.Zero, new Vector2(300f, 34f), outline: 2f);
    }
}
