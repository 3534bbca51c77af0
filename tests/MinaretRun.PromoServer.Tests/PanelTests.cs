/*
 * Checks the promotion panel as a player sees it: the cycle through three frames, their layout,
 * the close control and the showing on a menu. ReadyRig starts a loopback PromoService and a
 * PromoRig and returns once all three slots have artwork and one frame is up. Two clocks are at
 * work: RunFor advances game time, which drives the 6 s cycle, while answers and counts arrive in
 * wall-clock time and are awaited with StepUntil or a sleep.
 */
using MinaretRun.Content.Prefabs;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.UI;
using MinaretRun.Game.Monetization;

namespace MinaretRun.PromoServer.Tests;

/// <summary>The panel's cycle, layout and controls, fed by the loopback service.</summary>
public class PanelTests
{
    /// <summary>
    /// Place of a frame in the shared static array, or -1 when it isn't there.
    /// </summary>
    private static int Index(SceneObject? frame) => Array.IndexOf(AppPromoTransform.appPromoFramesStatic!, frame);

    /// <summary>
    /// Hands both objects over running, and the caller must dispose them. The tests declare the
    /// service first and the rig second, so the client is disposed before the service it talks to.
    /// </summary>
    private static async Task<(PromoService Service, PromoRig Rig)> ReadyRig()
    {
        var service = new PromoService();
        var rig = new PromoRig(service.BaseUrl, registered: true);
        rig.Start();
        Assert.True(rig.StepUntil(() => rig.AllReady && rig.Overlay!.ShownFrame is not null), "nothing came up");
        await Task.CompletedTask;
        return (service, rig);
    }

    [Fact]
    public async Task The_start_screen_cycles_the_three_frames_in_turn_and_counts_each_showing()
    {
        var (service, rig) = await ReadyRig();
        await using var _ = service;
        using var __ = rig;
        // Samples half-way through each 6 s showing, clear of the moments it changes.
        rig.Host.RunFor(3f);
        var seen = new List<int> { Index(rig.Overlay!.ShownFrame) };
        // The service counts on arrival; let the first showing's count land.
        Thread.Sleep(300);
        // A baseline taken after the first showing has been counted, so that the four steps below
        // add exactly four.
        int impressions = service.Count("appidimpressioncount");
        for (int i = 0; i < 4; i++)
        {
            rig.Host.RunFor(6f);
            seen.Add(Index(rig.Overlay.ShownFrame));
        }
        // Which frame comes first isn't fixed, so only the order is checked: 0, 1, 2 and then 0
        // again.
        for (int i = 1; i < seen.Count; i++) Assert.Equal((seen[i - 1] + 1) % 3, seen[i]);
        Assert.True(rig.StepUntil(() => service.Count("appidimpressioncount") == impressions + 4), $"impressions: {service.Count("appidimpressioncount")}, expected {impressions + 4}");
        // Always at the placeholder.
        Vector3 at = AppPromoTransform.Anchor(AppPromoTransform.instance!.Transform);
        // Half a unit of slack allows for rounding in the layout.
        Assert.True(Vector3.Distance(at, rig.Overlay.ShownFrame!.Transform.Position) < 0.5f);
    }

    [Fact]
    public async Task A_shown_frame_is_laid_out_from_the_placeholder_size_for_its_orientation()
    {
        var (service, rig) = await ReadyRig();
        await using var _ = service;
        using var __ = rig;
        // With a panel of 300, h is 200 and portrait art is 200 by 300. The landscape background
        // is then 330 by 270, set 0.25 * (216 - 200) = 4 lower, and the portrait one 240 by 369,
        // set 6 lower. The factors in the offsets differ from those in the sizes, so one can't be
        // worked out from the other.
        float w = PromoPrefab.PanelSize, hh = PromoPrefab.PanelSize, h = hh - hh / 3f;
        var checkedOrientations = new HashSet<bool>();
        // Samples half-way through each 6 s showing: at its very start a sample 6 s on can still land
        // before the next change and see the same frame again.
        rig.Host.RunFor(3f);
        for (int step = 0; step < 3; step++)
        {
            SceneObject frame = rig.Overlay!.ShownFrame!;
            AppPromoButton slot = frame.GetBehaviourInChildren<AppPromoButton>()!;
            (SceneObject? Part, Vector2 Size, Vector3 Local)[] table =
            [
                (frame, new(w, hh), frame.Transform.LocalPosition),
                (slot.portraitButton, new(w - w / 3f, hh), Vector3.Zero),
                (slot.RimagePortrait!.Owner, new(w - w / 3f, hh), Vector3.Zero),
                (slot.LandScapeButton, new(w, h), Vector3.Zero),
                (slot.RimageLandScape!.Owner, new(w, h), Vector3.Zero),
                (slot.RimageLandScapeBackground!.Owner, new(1.1f * w, 1.35f * h), new(0f, -0.25f * (1.08f * h - h), 0f)),
                (slot.RimagePortraitBackground!.Owner, new(1.2f * (w - w / 3f), 1.23f * hh), new(0f, -0.25f * (1.12f * h - h), 0f)),
            ];
            // The slot's own size follows its artwork's orientation; its place is the frame's centre.
            Assert.Equal(Vector3.Zero, slot.Transform.LocalPosition);
            // Sizes are checked on inactive parts too, so both orientations must be laid out
            // whichever one is up.
            foreach (var (part, size, local) in table)
            {
                UiRect rect = part!.GetBehaviour<UiRect>()!;
                Assert.True(Vector2.Distance(size, rect.Size) < 0.01f, $"{part.Name}: {rect.Size}, expected {size}");
                Assert.True(Vector3.Distance(local, part.Transform.LocalPosition) < 0.01f, $"{part.Name}: at {part.Transform.LocalPosition}, expected {local}");
            }
            // Only the promoted orientation's art, background and tap area are up.
            Assert.Equal(slot.isPortrait, slot.RimagePortrait.Owner.ActiveSelf && slot.portraitButton!.ActiveSelf && slot.RimagePortraitBackground.Owner.ActiveSelf);
            Assert.Equal(!slot.isPortrait, slot.RimageLandScape.Owner.ActiveSelf && slot.LandScapeButton!.ActiveSelf && slot.RimageLandScapeBackground.Owner.ActiveSelf);
            checkedOrientations.Add(slot.isPortrait);
            rig.Host.RunFor(6f);
        }
        // Portrait and landscape must both have come up in the three steps; otherwise the
        // visibility checks would have covered one orientation only.
        Assert.Equal(2, checkedOrientations.Count);
    }

    [Fact]
    public async Task The_close_control_puts_the_promotion_away_until_a_menu_asks_again()
    {
        var (service, rig) = await ReadyRig();
        await using var _ = service;
        using var __ = rig;
        SceneObject frame = rig.Overlay!.ShownFrame!;
        var buttons = new List<Button>();
        frame.GetBehavioursInChildren(buttons);
        Button close = buttons.First(b => b.Name == "Close");
        close.Click();
        // Longer than three showings of 6 s, so a cycle that was still running would have brought
        // a frame back.
        rig.Host.RunFor(20f);
        Assert.Null(rig.Overlay.ShownFrame);

        // Closing isn't final: an explicit request from a menu overrides it.
        rig.Overlay.ShowAd(rig.Overlay.gameLostTransform);
        Assert.True(rig.StepUntil(() => rig.Overlay.ShownFrame is not null));
    }

    [Fact]
    public async Task A_menu_shows_its_promotion_and_the_artwork_plays_while_the_game_clock_is_stopped()
    {
        var (service, rig) = await ReadyRig();
        await using var _ = service;
        using var __ = rig;
        // Set before HideAd to stop the start screen's cycle, so the frame found later must come
        // from ShowAd.
        AppPromoCanvas.MenuButtonsClicked = true;
        rig.Overlay!.HideAd();
        // Stops the game clock before the promotion is asked for, so both its appearance and its
        // animation must run without scaled time.
        rig.World.Time.TimeScale = 0f;
        rig.Overlay.ShowAd(rig.Overlay.gameCrashTransform);
        rig.Host.RunFor(1.5f);
        SceneObject? frame = rig.Overlay.ShownFrame;
        Assert.NotNull(frame);

        var players = new List<GifPlayer>();
        frame.GetBehavioursInChildren(players);
        // Single also checks that exactly one player is active, and throws otherwise.
        GifPlayer playing = players.Single(p => p.Owner.ActiveInHierarchy);
        // Which promotion comes up isn't fixed, and a still picture has no motion to check.
        if (playing.Image!.IsAnimated)
        {
            var frames = new HashSet<int>();
            for (int i = 0; i < 20; i++)
            {
                // Twenty steps of 0.08 s sample 1.6 s of play, in which more than five different
                // frames must turn up.
                rig.Host.RunFor(0.08f);
                frames.Add(playing.FrameIndex);
            }
            Assert.True(frames.Count > 5, "the artwork did not move: " + string.Join(",", frames) + " playing " + playing.IsPlaying + " " + playing.Name);
        }
    }
}
