using System.Numerics;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.UI;
using MinaretRun.Game.Race;
using MinaretRun.Game.UI;
using static MinaretRun.Content.Hud.UiBuild;

namespace MinaretRun.Content.Hud;

/// <summary>
/// The level-complete and game-over screens: full-screen covers that fade in, with the pieces their
/// sequences show one after another, and the controls held inactive until the sequence has run.
/// </summary>
internal static class HudResults
{
    public static (Button Next, Button Restart) Build(World world, Transform root, UiManager ui, SceneObject manager)
    {
        Button next = BuildLevelComplete(world, root, ui, manager, out Button levelSkip);
        Button restart = BuildGameOver(world, root, ui, manager, out Button gameSkip);
        // Each screen also opens the level map, to replay a level or look at the stars.
        Button levelMap = MapButton(world, ui.levelCompleteUI!.Transform, manager, 90f);
        Button gameMap = MapButton(world, ui.gameOverUI!.Transform, manager, 110f);
        ui._buttons = [next, restart, levelSkip, gameSkip, levelMap, gameMap];
        return (next, restart);
    }

    private static Button MapButton(World world, Transform screen, SceneObject manager, float y)
        => Button(world, "LevelSelection", screen, "MAP", BottomLeft, new Vector2(60f, y), new Vector2(240f, 110f),
            manager, nameof(UiManager.levelSelectionButtonPressed), new Color(0.2f, 0.55f, 0.65f), new Color(0.08f, 0.3f, 0.42f), fontSize: 52);

    private static Button BuildLevelComplete(World world, Transform root, UiManager ui, SceneObject manager, out Button skip)
    {
        SceneObject screen = Fill(world, "LevelComplete", root);
        var cover = screen.AddBehaviour<RawImage>();
        cover.Texture = HudArt.White;
        cover.Color = new Color(0.1f, 0.03f, 0.1f, 0.78f);
        ui.levelCompleteUI = cover;
        Transform t = screen.Transform;

        // The panel stands clear above the NEXT control and its hint rather than under them.
        SceneObject panel = Rect(world, "Panel", t, Centre, new Vector2(0f, 45f), new Vector2(1240f, 680f));
        Image(panel, HudArt.Panel(1240, 680), Color.White);
        // Narrow windows take the panel in from the sides; its columns hold to its edges and centre.
        panel.AddBehaviour<NarrowToFit>().MaxWidth = 1240f;
        Transform p = panel.Transform;
        Label(world, "Title", p, "LEVEL COMPLETE!", 88, HudArt.Gold, Top, new Vector2(0f, -30f), new Vector2(1200f, 110f), outline: 5f);
        ui.winText = Label(world, "WinText", p, "FIRST PLACE", 40, HudArt.Cream, Top, new Vector2(0f, -130f), new Vector2(600f, 60f));

        var badge = new Vector2(400f, 178f);
        ui.firstRank = Picture(world, "ThreeStars", p, Top, new Vector2(0f, -200f), badge, HudArt.StarBadge(3)).Owner;
        ui.secondRank = Picture(world, "TwoStars", p, Top, new Vector2(0f, -200f), badge, HudArt.StarBadge(2)).Owner;
        ui.thirdRank = Picture(world, "OneStar", p, Top, new Vector2(0f, -200f), badge, HudArt.StarBadge(1)).Owner;

        // The set's stamp: its silhouette, the picture filling up as the set is completed, its title.
        var shadow = Rect(world, "StampShadow", p, Left, new Vector2(80f, 10f), new Vector2(280f, 280f)).AddBehaviour<RawImage>();
        shadow.Texture = HudArt.ThemeShadow(0);
        shadow.RaycastTarget = false;
        ui.achivementShadow = shadow;
        Image stamp = Picture(world, "Stamp", p, Left, new Vector2(80f, 10f), new Vector2(280f, 280f), HudArt.Theme(0));
        stamp.FillMethod = FillMethod.Vertical;
        stamp.FillAmount = 1f;
        ui.achivementStamp = stamp;
        ui.achievementText = Label(world, "StampTitle", p, "", 34, HudArt.Gold, Left, new Vector2(40f, -170f), new Vector2(360f, 56f));
        var sparkles = new Transform?[3];
        for (int i = 0; i < sparkles.Length; i++)
        {
            // An arc over the stamp, clear of its frame.
            var at = new Vector2(50f + i * 140f, 178f + (i % 2) * 22f);
            sparkles[i] = Picture(world, "Sparkle", p, Left, at, new Vector2(60f, 60f), HudArt.Sparkle()).Transform;
        }
        ui.achvStaff = sparkles;
        ui.finishStamp = Label(world, "FinishStamp", p, "", 42, new Color(1f, 0.5f, 0.4f), Left, new Vector2(50f, -228f), new Vector2(340f, 60f), outline: 4f);

        // The rank list and the coins on the right.
        SceneObject ranks = Rect(world, "RankPallete", p, Right, new Vector2(-36f, 0f), new Vector2(320f, 300f));
        Image(ranks, HudArt.Panel(320, 300), Color.White);
        var rows = new PlayerTime[5];
        for (int i = 0; i < rows.Length; i++)
        {
            float y = 105f - i * 52f;
            rows[i] = new PlayerTime
            {
                playerName = Label(world, "Name " + (i + 1), ranks.Transform, "--", 34, HudArt.Cream, Centre, new Vector2(30f, y), new Vector2(220f, 50f), TextAlignment.MiddleLeft, outline: 2f),
                playerTime = Label(world, "Place " + (i + 1), ranks.Transform, (i + 1) + ".", 34, HudArt.Gold, Centre, new Vector2(-120f, y), new Vector2(60f, 50f), TextAlignment.MiddleRight, outline: 2f),
            };
        }
        var pallete = ranks.AddBehaviour<RankPalleteScript>();
        pallete.racerRankPallete = rows;
        pallete.wincolor = new Color(0.5f, 0.95f, 0.5f);
        pallete.lostcolor = new Color(1f, 0.45f, 0.4f);
        ui.RankPallete = ranks;

        // The coins fill the middle column under the stars.
        SceneObject coins = Rect(world, "CoinsPanel", p, Top, new Vector2(0f, -440f), new Vector2(300f, 96f));
        Image(coins, HudArt.Panel(300, 96), Color.White);
        Picture(world, "Coin", coins.Transform, Left, new Vector2(16f, 0f), new Vector2(64f, 64f), HudArt.Coin());
        ui.coinsEarned = Label(world, "Coins", coins.Transform, "0", 52, HudArt.Cream, Right, new Vector2(-22f, 0f), new Vector2(180f, 80f), TextAlignment.MiddleRight);

        // A power the level opens is told above the panel, on the screen the player lingers on: the map
        // that follows it goes straight on to the next level.
        ui._resueText = Label(world, "UnlockMessage", t, "", 42, HudArt.Cream, Top, new Vector2(0f, -26f), new Vector2(1500f, 120f), wrap: true, outline: 4f);

        // The control and its hint hang just under the panel, whatever the window's shape.
        ui.tapToContinue = Label(world, "TapToContinue", p, "Press NEXT to go on", 36, HudArt.Cream, Bottom, new Vector2(0f, -225f), new Vector2(900f, 60f)).Owner;
        Button next = Button(world, "NextButton", p, "NEXT", Bottom, new Vector2(0f, -165f), new Vector2(480f, 140f),
            manager, nameof(UiManager.levelCompleteContinue), new Color(0.2f, 0.65f, 0.35f), new Color(0.08f, 0.4f, 0.2f), isDefault: true, fontSize: 72);
        ui.NextImage = next.Owner;

        // Shown only after a lost race, which the level-complete screen never is; kept for the layout.
        ui.LooseImage = Picture(world, "LooseImage", p, Top, new Vector2(0f, -190f), new Vector2(300f, 200f), HudArt.Crash()).Owner;
        ui.LooseText = Label(world, "LooseText", p, "SO CLOSE!", 60, HudArt.Cream, Top, new Vector2(0f, -400f), new Vector2(600f, 80f)).Owner;
        ui.RetryImage = Label(world, "RetryImage", p, "RETRY", 50, HudArt.Cream, Bottom, new Vector2(0f, 40f), new Vector2(300f, 70f)).Owner;
        skip = Button(world, "SkipLevel", t, "SKIP", BottomRight, new Vector2(-60f, 90f), new Vector2(240f, 110f),
            manager, nameof(UiManager.skipLevelClicked), new Color(0.5f, 0.4f, 0.6f), new Color(0.3f, 0.2f, 0.4f), fontSize: 48);
        ui.ls_skipImage = skip.Owner;
        return next;
    }

    private static Button BuildGameOver(World world, Transform root, UiManager ui, SceneObject manager, out Button skip)
    {
        SceneObject screen = Fill(world, "GameOver", root);
        var cover = screen.AddBehaviour<RawImage>();
        cover.Texture = HudArt.White;
        cover.Color = new Color(0.25f, 0.03f, 0.05f, 0.8f);
        ui.gameOverUI = cover;
        Transform t = screen.Transform;

        // Bottom-anchored so a short window can close the column up over the control instead of
        // letting the tip slide down onto it; the column keeps them apart.
        Image picture = Picture(world, "CrashedPicture", t, Bottom, new Vector2(0f, 740f), new Vector2(320f, 320f), HudArt.Crash());
        // Its bounce grows it about its middle.
        picture.Owner.GetBehaviour<UiRect>()!.Pivot = Centre;
        ui.crashedImg = picture.Owner;
        Image message = Picture(world, "CrashMessage", t, Bottom, new Vector2(0f, 455f), new Vector2(1000f, 130f), HudArt.Panel(1000, 130));
        Text messageText = Label(world, "Text", message.Transform, "YOU CRASHED!", 80, HudArt.Cream, Centre, Vector2.Zero, new Vector2(980f, 120f), outline: 5f);
        ui.crashMsg = message.Owner;
        Image tip = Picture(world, "CrashTip", t, Bottom, new Vector2(0f, 310f), new Vector2(1000f, 130f), HudArt.Scroll(1000, 130));
        Label(world, "Text", tip.Transform, "Let go before the danger, hold again once it has passed.", 38, HudArt.Ink, Centre, Vector2.Zero, new Vector2(900f, 110f), outline: 0f, wrap: true);
        ui.crashTip2 = tip.Owner;
        ui.TimoutSprite = HudArt.Hourglass();
        // Its own sprite, so the message can tell a time-out from a crash by its picture.
        var timeOutPanel = new Sprite(HudArt.Panel(1000, 130).Texture, name: "time-out message");
        ui.TimoutInfoSprite = timeOutPanel;
        var caption = messageText.Owner.AddBehaviour<MessageCaption>();
        caption.picture = message;
        caption.timeOutPicture = timeOutPanel;
        caption.text = messageText;

        Button restart = Button(world, "RestartButton", t, "TRY AGAIN", Bottom, new Vector2(0f, 110f), new Vector2(560f, 150f),
            manager, nameof(UiManager.gameOverRestart), new Color(0.9f, 0.3f, 0.15f), new Color(0.6f, 0.1f, 0.1f), isDefault: true, fontSize: 72);
        ui.crashedBtn = restart.Owner;
        var column = screen.AddBehaviour<CrashColumn>();
        column.picture = picture.Owner.GetBehaviour<UiRect>();
        column.message = message.Owner.GetBehaviour<UiRect>();
        column.tip = tip.Owner.GetBehaviour<UiRect>();
        skip = Button(world, "SkipLevel", t, "SKIP", BottomRight, new Vector2(-60f, 110f), new Vector2(240f, 110f),
            manager, nameof(UiManager.skipLevelClicked), new Color(0.5f, 0.4f, 0.6f), new Color(0.3f, 0.2f, 0.4f), fontSize: 48);
        ui.go_skipImage = skip.Owner;
        return restart;
    }
}

/// <summary>The game-over message reads "TIME'S UP!" while its picture is the time-out one.</summary>
public sealed class MessageCaption : Behaviour
{
    public Image? picture;
    public Sprite? timeOutPicture;
    public Text? text;
    private bool _timeOut;

    protected override void OnEnable() => Refresh();

    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        if (picture is null || text is null) return;
        bool timeOut = timeOutPicture is not null && picture.Sprite == timeOutPicture;
        if (timeOut == _timeOut) return;
        _timeOut = timeOut;
        text.Value = timeOut ? "TIME'S UP!" : "YOU CRASHED!";
    }
}

/// <summary>
/// Stacks the crash picture, message and tip over the restart control (whose top stands at
/// <see cref="ControlTop"/>). Tall windows centre the column as designed; short ones take in the top
/// margin, then the gap over the control, then shrink the picture (and drop it when too small to
/// read; the message still says it), so the pieces never overlap.
/// </summary>
public sealed class CrashColumn : Behaviour
{
    public UiRect? picture;
    public UiRect? message;
    public UiRect? tip;
    public float ControlTop = 260f;

    private const float DesignHeight = 1080f;
    private const float PanelHeight = 130f;
    private const float PictureSize = 320f;
    private const float MinPictureSize = 64f;
    private const float TopMargin = 180f;
    private const float MinTopMargin = 30f;
    private const float ControlGap = 50f;
    private const float MinControlGap = 20f;
    private const float PanelGap = 15f;
    // The picture sits a little onto the message's frame.
    private const float PictureOverlap = 5f;

    private UiRect? _rect;
    private float _height = -1f;

    protected override void OnEnable() => Layout();

    protected override void OnUpdate() => Layout();

    private void Layout()
    {
        _rect ??= Owner.GetBehaviour<UiRect>();
        if (_rect is null || picture is null || message is null || tip is null) return;
        float height = _rect.Size.Y;
        if (height == _height) return;
        _height = height;

        float shift = MathF.Max(0f, (height - DesignHeight) * 0.5f);
        float shortBy = MathF.Max(0f, DesignHeight - height);
        float topCut = MathF.Min(shortBy, TopMargin - MinTopMargin);
        shortBy -= topCut;
        float gapCut = MathF.Min(shortBy, ControlGap - MinControlGap);
        shortBy -= gapCut;
        float size = MathF.Max(0f, PictureSize - shortBy);
        if (size < MinPictureSize) size = 0f;

        float tipBottom = ControlTop + ControlGap - gapCut + shift;
        float messageBottom = tipBottom + PanelHeight + PanelGap;
        float pictureBottom = messageBottom + PanelHeight - PictureOverlap;
        tip.AnchoredPosition = new Vector2(tip.AnchoredPosition.X, tipBottom);
        message.AnchoredPosition = new Vector2(message.AnchoredPosition.X, messageBottom);
        picture.SizeDelta = new Vector2(size, size);
        picture.AnchoredPosition = new Vector2(picture.AnchoredPosition.X, pictureBottom + size * 0.5f);
    }
}

/// <summary>Keeps a panel no wider than its parent (less a margin), up to its designed width.</summary>
public sealed class NarrowToFit : Behaviour
{
    public float MaxWidth = 1240f;
    public float Margin = 16f;
    private UiRect? _rect;

    protected override void OnStart() => _rect = Owner.GetBehaviour<UiRect>();

    protected override void OnUpdate()
    {
        if (_rect?.Parent is not { } parent) return;
        float width = MathF.Min(MaxWidth, parent.Size.X - Margin);
        Vector2 size = _rect.SizeDelta;
        if (size.X == width) return;
        _rect.SizeDelta = new Vector2(width, size.Y);
        // Hidden pieces are not laid out until shown, but their slides start from where they stand:
        // put each at its place in the new width now.
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i).Owner.GetBehaviour<UiRect>() is { } child) child.AnchoredPosition = child.AnchoredPosition;
        }
    }
}
