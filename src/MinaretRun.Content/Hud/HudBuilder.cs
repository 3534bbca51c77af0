using System.Numerics;
using MinaretRun.Engine.Animation;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.UI;
using MinaretRun.Game.Race;
using MinaretRun.Game.UI;
using static MinaretRun.Content.Hud.UiBuild;

namespace MinaretRun.Content.Hud;

/// <summary>The parts of a built HUD that the scene assembly and tests reach for.</summary>
public sealed class BuiltHud
{
    public required SceneObject Canvas { get; init; }

    public required UiManager Manager { get; init; }

    /// <summary>The start control: calls <c>startButtonPressed</c>.</summary>
    public required Button StartButton { get; init; }

    /// <summary>The full-screen hold pad.</summary>
    public required TouchpadController Pad { get; init; }

    /// <summary>The level-complete screen's continue control (<c>levelCompleteContinue</c>).</summary>
    public required Button ContinueButton { get; init; }

    /// <summary>The game-over screen's restart control (<c>gameOverRestart</c>).</summary>
    public required Button RestartButton { get; init; }
}

/// <summary>
/// Builds a level's HUD on a 1920×1080 reference canvas and fills every field of its
/// <see cref="UiManager"/>: the hold pad under everything, the pedal and the pointing finger, the set
/// bar with its four level marks and locks, the start screen (set heading, story, theme picture, start
/// control), the race panel (score, level caption, hold hint, countdown signs, powers), the pop texts,
/// the fight alert, the result screens and the splash cover on top.
/// </summary>
public static class HudBuilder
{
    /// <summary>The achievement title of each set, shown on its level-complete stamp.</summary>
    public static readonly string[] AchievementTitles =
    [
        "Bomber Monkey Freed", "Flying Carpet Found", "Genie Liberated", "Parrot Rescued", "Treasure Saved", "Miracle Ring Won",
        "Elixir Claimed", "Magic Ball Found", "Lamp Recovered", "Sultan Freed", "Vezir Defeated", "Yasmine Saved",
    ];

    private const int Sets = 12;

    /// <summary>The HUD as a template; <see cref="Build"/> gives the same hierarchy with its parts named.</summary>
    public static Prefab Template(string? levelName) => new("HUD", world => Build(world, levelName).Canvas);

    public static BuiltHud Build(World world, string? levelName)
    {
        SceneObject canvasObject = world.CreateObject("HUD");
        var canvas = canvasObject.AddBehaviour<Canvas>();
        canvas.ReferenceResolution = new Vector2(1920f, 1080f);
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.SortOrder = 10;
        var ui = canvasObject.AddBehaviour<UiManager>();
        Transform root = canvasObject.Transform;

        // Under everything: the pad takes every touch that no control above it takes.
        SceneObject padObject = Fill(world, "TouchPad", root);
        Image(padObject, null, Color.Clear, catchesTouches: true);
        var pad = padObject.AddBehaviour<TouchpadController>();
        ui.touchPad = pad;

        BuildPedal(world, root, ui);
        BuildSetBar(world, root, ui);
        Button start = BuildStartScreen(world, root, ui, canvasObject, levelName);
        BuildFinger(world, ui.startUI!.Transform, ui);
        // Last on the start screen, so it covers everything there, the finger included.
        HudHelp.Build(world, ui.startUI.Transform, ui, canvasObject);
        BuildRacePanel(world, root, ui, canvasObject);
        BuildPops(world, root, ui);
        (Button next, Button restart) = HudResults.Build(world, root, ui, canvasObject);
        BuildSplash(world, root, ui);

        // The finish particles: confetti thrown up a few units in front of the camera.
        ui.winParticleTemplate = WinParticles();
        // The finish figure's clips: it cheers after a win and slumps after a loss, one of each list at random.
        ui.winAnimationClips = [.. Prefabs.DanceFigure.WinClips];
        ui.looseAnimationClips = [.. Prefabs.DanceFigure.LoseClips];

        return new BuiltHud { Canvas = canvasObject, Manager = ui, StartButton = start, Pad = pad, ContinueButton = next, RestartButton = restart };
    }

    private static void BuildPedal(World world, Transform root, UiManager ui)
    {
        SceneObject pedal = Rect(world, "Pedal", root, BottomRight, new Vector2(-70f, 60f), new Vector2(250f, 250f));
        Image(pedal, HudArt.Pedal(), Color.White);
        Label(world, "Caption", pedal.Transform, "HOLD", 60, HudArt.Cream, Centre, new Vector2(0f, 8f), new Vector2(250f, 80f));
        Label(world, "Small", pedal.Transform, "TO RUN", 30, HudArt.Gold, Centre, new Vector2(0f, -46f), new Vector2(250f, 40f), outline: 2f);
        ui.pedal = pedal;

        // The hold-to-charge ring of the powers sits around the pedal.
        SceneObject ring = Rect(world, "PowerRing", pedal.Transform, Centre, Vector2.Zero, new Vector2(270f, 270f));
        Image charge = Image(ring, HudArt.ChargeRing(), Color.White);
        charge.FillMethod = FillMethod.Radial360;
        charge.FillOrigin = 2;
        charge.FillAmount = 0f;
        ui._powerIndicator = charge;

    }

    /// <summary>The finger pointing at the pedal belongs to the start screen: it goes when the race begins.</summary>
    private static void BuildFinger(World world, Transform startScreen, UiManager ui)
    {
        SceneObject finger = Rect(world, "PointingFinger", startScreen, BottomRight, new Vector2(-135f, 300f), new Vector2(120f, 150f));
        Image(finger, HudArt.Finger(), Color.White);
        finger.AddBehaviour<UiBob>().Amplitude = 18f;
        ui.pointingFinger = finger;
    }

    /// <summary>The bar across the set: each level fills a quarter, with the four level numbers and their locks.</summary>
    private static void BuildSetBar(World world, Transform root, UiManager ui)
    {
        SceneObject bar = Rect(world, "SetBar", root, Top, new Vector2(0f, -18f), new Vector2(980f, 128f));
        Image(bar, HudArt.Panel(980, 128), Color.White);
        SceneObject track = Rect(world, "Track", bar.Transform, Centre, new Vector2(0f, -4f), new Vector2(880f, 34f));
        Image(track, HudArt.BarTrack(880, 34), Color.White);
        SceneObject fill = Fill(world, "Fill", track.Transform, 4f);
        Image fillBar = Image(fill, HudArt.BarFill(872, 26), Color.White);
        fillBar.FillMethod = FillMethod.Horizontal;
        fillBar.FillAmount = 0.08f;
        ui.fillBar = fillBar;

        var numbers = new Text?[4];
        var marks = new Image?[4];
        var locks = new Image?[4];
        for (int i = 0; i < 4; i++)
        {
            float x = -440f + (i + 1) * 220f - 16f;
            SceneObject mark = Rect(world, "Level " + (i + 1), bar.Transform, Centre, new Vector2(x, -4f), new Vector2(88f, 88f));
            marks[i] = Image(mark, HudArt.Mark(open: false), Color.White);
            numbers[i] = Label(world, "Number", mark.Transform, (i + 1).ToString(), 40, HudArt.Cream, Centre, new Vector2(0f, 2f), new Vector2(88f, 60f));
            locks[i] = Picture(world, "Lock", mark.Transform, Centre, new Vector2(28f, -28f), new Vector2(42f, 42f), HudArt.Padlock());
        }
        ui.levelsNumber = numbers;
        ui.levelNumsRI = marks;
        ui.locks = locks;
        ui.lockSprite = HudArt.Mark(open: false);
        ui.unlockSprite = HudArt.Mark(open: true);
    }

    /// <summary>
    /// The start screen keeps the middle of the frame clear, where the runner stands: the story scroll and
    /// the start control make a column on the left, the theme picture sits on the right above the pedal.
    /// </summary>
    private static Button BuildStartScreen(World world, Transform root, UiManager ui, SceneObject manager, string? levelName)
    {
        SceneObject start = Fill(world, "StartUI", root);
        ui.startUI = start;
        Transform t = start.Transform;
        Image(Fill(world, "Shade", t), null, new Color(0.08f, 0.02f, 0.08f, 0.3f));

        ui.headingText = Label(world, "Heading", t, "", 88, HudArt.Gold, Top, new Vector2(0f, -160f), new Vector2(1500f, 110f), outline: 5f);
        if (levelName is not null) Label(world, "LevelName", t, levelName, 42, HudArt.Cream, Top, new Vector2(0f, -262f), new Vector2(1500f, 56f));

        Image theme = Picture(world, "ThemePicture", t, Right, new Vector2(-70f, 110f), new Vector2(340f, 340f), HudArt.Theme(0));
        theme.PreserveAspect = true;
        ui.themeImage = theme;
        var sprites = new Sprite?[Sets];
        var shadows = new Texture2D?[Sets];
        for (int i = 0; i < Sets; i++)
        {
            sprites[i] = HudArt.Theme(i);
            shadows[i] = HudArt.ThemeShadow(i);
        }
        ui.themeSprite = sprites;
        ui.themeShadow = shadows;
        ui.achvStrings = (string[])AchievementTitles.Clone();

        SceneObject story = Rect(world, "Story", t, Left, new Vector2(60f, -50f), new Vector2(660f, 540f));
        Image(story, HudArt.Scroll(660, 540), Color.White);
        ui.lvlDiscription = Label(world, "StoryText", story.Transform, "", 34, HudArt.Ink, Centre, Vector2.Zero, new Vector2(580f, 470f), outline: 0f, wrap: true);
        ui.story = story.Transform;
        story.AddBehaviour<FitBetween>();

        Button button = Button(world, "StartButton", t, "START", BottomLeft, new Vector2(110f, 60f), new Vector2(560f, 150f),
            manager, nameof(UiManager.startButtonPressed), new Color(0.9f, 0.3f, 0.15f), new Color(0.6f, 0.1f, 0.1f), isDefault: true, fontSize: 80);
        Prefabs.PromoPrefab.Placeholder(world, t);
        HudSettings.Build(world, t, ui, manager);
        return button;
    }

    private static void BuildRacePanel(World world, Transform root, UiManager ui, SceneObject manager)
    {
        SceneObject panel = Fill(world, "GameplayUI", root);
        ui.gameplayUI = panel;
        Transform t = panel.Transform;

        // The score panel starts hidden; the start control shows it.
        SceneObject scorePanel = Rect(world, "ScorePanel", root, TopLeft, new Vector2(30f, -26f), new Vector2(320f, 104f));
        Image(scorePanel, HudArt.Panel(320, 104), Color.White);
        Picture(world, "Coin", scorePanel.Transform, Left, new Vector2(20f, 0f), new Vector2(72f, 72f), HudArt.Coin());
        ui.score = Label(world, "Score", scorePanel.Transform, "0", 60, HudArt.Cream, Right, new Vector2(-26f, 0f), new Vector2(200f, 80f), TextAlignment.MiddleRight);
        scorePanel.SetActive(false);

        ui.LevelNumText = Label(world, "LevelCaption", t, "LEVEL : 1", 50, HudArt.Gold, Top, new Vector2(0f, -152f), new Vector2(700f, 70f), outline: 4f);

        SceneObject hint = Rect(world, "HoldHint", t, Bottom, new Vector2(0f, 70f), new Vector2(760f, 100f));
        Image(hint, HudArt.Panel(760, 100), Color.White);
        Label(world, "Caption", hint.Transform, "HOLD ANYWHERE TO RUN", 46, HudArt.Cream, Centre, Vector2.Zero, new Vector2(760f, 90f));
        hint.AddBehaviour<UiBob>().Amplitude = 6f;
        ui._alertSpl = hint.Transform;

        SceneObject ready = Rect(world, "Ready", t, Centre, new Vector2(0f, 120f), new Vector2(900f, 260f));
        Text(ready, "READY", 170, HudArt.Gold, TextAlignment.MiddleCenter, 7f, false);
        ui.countDownReady = ready;
        SceneObject go = Rect(world, "Go", t, Centre, new Vector2(0f, 120f), new Vector2(900f, 300f));
        Text(go, "GO!", 220, new Color(1f, 0.85f, 0.35f), TextAlignment.MiddleCenter, 8f, false);
        ui.countDownGo = go;

        BuildPowers(world, t, ui, manager);
    }

    /// <summary>The bomb and carpet buttons (from levels 5 and 9), their counts, the bomb bar and the power pop.</summary>
    private static void BuildPowers(World world, Transform t, UiManager ui, SceneObject manager)
    {
        SceneObject powers = Rect(world, "PowerButtons", t, Right, new Vector2(-40f, 60f), new Vector2(200f, 440f));
        ui.powerButton = powers;
        powers.AddBehaviour<Animator>().Controller = PowerPanelSlide.Controller();
        powers.AddBehaviour<PowerPanelSlide>();
        var buttons = new Button?[2];
        var backs = new Transform?[2];
        string[] names = ["Bomb", "Carpet"];
        string[] methods = [nameof(UiManager.ActivatePower), nameof(UiManager.ActivateFlyingPower)];
        for (int i = 0; i < 2; i++)
        {
            SceneObject back = Rect(world, names[i] + "Back", powers.Transform, Top, new Vector2(0f, -i * 220f), new Vector2(200f, 200f));
            Image(back, HudArt.Mark(open: false), Color.White);
            backs[i] = back.Transform;
            // The badge stays when the button's own picture is switched off, so the resting panel still says what it holds.
            Picture(world, names[i] + "Badge", back.Transform, Centre, Vector2.Zero, new Vector2(150f, 150f), i == 0 ? HudArt.Bomb(true) : HudArt.CarpetIcon(true), new Color(1f, 1f, 1f, 0.6f));
            SceneObject face = Rect(world, names[i] + "Button", back.Transform, Centre, Vector2.Zero, new Vector2(170f, 170f));
            Image icon = Image(face, i == 0 ? HudArt.Bomb(true) : HudArt.CarpetIcon(true), Color.White, catchesTouches: true);
            var button = face.AddBehaviour<Button>();
            button.TargetGraphic = icon;
            button.ClickTarget = manager;
            button.ClickMethod = methods[i];
            buttons[i] = button;
            Text count = Label(world, "Count", back.Transform, "1", 44, HudArt.Cream, BottomRight, new Vector2(0f, 0f), new Vector2(70f, 60f));
            if (i == 0) { ui.boostImage = icon; ui.BlastPowerCountText = count; }
            else { ui.jetPackImage = icon; ui.FlyingPowerCountText = count; }
        }
        ui.powerButtons = buttons;
        ui.powerButtonsBg = backs;
        ui.boostSprite = [HudArt.Bomb(false), HudArt.Bomb(true)];
        ui.jetpackSprite = [HudArt.CarpetIcon(false), HudArt.CarpetIcon(true)];

        SceneObject bombBar = Rect(world, "BombBar", t, TopLeft, new Vector2(36f, -140f), new Vector2(300f, 26f));
        Image(bombBar, HudArt.BarTrack(300, 26), Color.White);
        Image bar = Image(Fill(world, "Fill", bombBar.Transform, 3f), HudArt.BarFill(294, 20), new Color(1f, 0.55f, 0.4f));
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        ui.fevefillBarIndicator = bar;
        ui.fevefillBar = bar;
        ui.blastPwrIndicator = [bombBar.Transform];

        // At the left edge over the city, clear of the runner in the middle and of the track ahead.
        SceneObject alert = Rect(world, "PowerAlert", t, Left, new Vector2(36f, 40f), new Vector2(560f, 170f));
        Image(alert, HudArt.Panel(560, 170), Color.White);
        ui.powerAlertText = Label(world, "Text", alert.Transform, "", 40, HudArt.Cream, Centre, Vector2.Zero, new Vector2(510f, 150f), wrap: true);
        ui.powerAlert = alert.Transform;
        ui.bombArrow = Label(world, "BombArrow", t, ">", 90, HudArt.Gold, Right, new Vector2(-250f, 170f), new Vector2(100f, 100f)).Transform;
        ui.jetPackArrow = Label(world, "CarpetArrow", t, ">", 90, HudArt.Gold, Right, new Vector2(-250f, -50f), new Vector2(100f, 100f)).Transform;

        SceneObject granted = Rect(world, "PowerGranted", t, Centre, new Vector2(0f, 80f), new Vector2(260f, 260f));
        var grantedImage = granted.AddBehaviour<RawImage>();
        grantedImage.RaycastTarget = false;
        ui.powerImage = grantedImage;
        ui.powerTexture = [HudArt.Bomb(true).Texture, HudArt.CarpetIcon(true).Texture];
    }

    private static void BuildPops(World world, Transform root, UiManager ui)
    {
        Text perfect = Label(world, "PerfectText", root, "PERFECT!", 120, HudArt.Cream, Centre, new Vector2(0f, 230f), new Vector2(1400f, 300f), outline: 6f);
        ui.perfectText = perfect;
        ui.perfectColors =
        [
            new Color(0.85f, 0.15f, 0.2f), new Color(0.15f, 0.45f, 0.85f), new Color(0.1f, 0.55f, 0.3f),
            new Color(0.6f, 0.2f, 0.7f), new Color(0.9f, 0.45f, 0.1f),
        ];

        SceneObject nearMiss = Rect(world, "NearMiss", root, Centre, new Vector2(0f, 110f), new Vector2(900f, 140f));
        Text(nearMiss, "NEAR MISS!", 90, new Color(0.6f, 0.95f, 1f), TextAlignment.MiddleCenter, 5f, false);
        ui.nearMissText = nearMiss;

        var floating = new Text?[3];
        for (int i = 0; i < floating.Length; i++)
        {
            floating[i] = Label(world, "PlusScore", root, "+1", 54, HudArt.Gold, TopLeft, new Vector2(360f, -40f), new Vector2(200f, 70f));
            floating[i]!.Owner.SetActive(false);
        }
        ui._scoreTexts = floating;
        ui.tempTotalScore = Label(world, "FloatingTotal", root, "", 60, HudArt.Gold, TopLeft, new Vector2(360f, -110f), new Vector2(260f, 80f));
        ui.tempTotalScore.Owner.SetActive(false);

        SceneObject fight = Rect(world, "FightAlert", root, Centre, new Vector2(0f, 20f), new Vector2(820f, 170f));
        Image(fight, HudArt.Button(820, 170, new Color(0.85f, 0.15f, 0.12f), new Color(0.45f, 0.04f, 0.06f)), Color.White);
        Label(world, "Caption", fight.Transform, "FIGHT!", 88, HudArt.Cream, Centre, new Vector2(0f, 18f), new Vector2(800f, 100f), outline: 5f);
        Label(world, "Hint", fight.Transform, "hold when the blades part", 36, HudArt.Gold, Centre, new Vector2(0f, -48f), new Vector2(800f, 50f), outline: 2f);
        ui.fightAlert = fight.Transform;

        ui.lvlCompleteHeading = Label(world, "LevelHeading", root, "", 76, HudArt.Gold, Top, new Vector2(0f, -160f), new Vector2(1500f, 110f), outline: 5f);
    }

    private static void BuildSplash(World world, Transform root, UiManager ui)
    {
        SceneObject splash = Fill(world, "Splash", root);
        Image(splash, HudArt.Splash(), Color.White, catchesTouches: true);
        Label(world, "Title", splash.Transform, "MINARET RUN", 170, HudArt.Gold, Centre, new Vector2(0f, 60f), new Vector2(1600f, 220f), outline: 8f);
        Label(world, "Tagline", splash.Transform, "Hold to run. Let go to stop. Beat them to the finish.", 44, HudArt.Cream, Centre, new Vector2(0f, -90f), new Vector2(1600f, 70f));
        ui.splashScreen = splash;
    }

    /// <summary>Confetti in the theme's colours, thrown up in front of the camera at the finish.</summary>
    private static Prefab WinParticles() => new("WinParticles", world =>
    {
        SceneObject root = world.CreateObject("WinParticles");
        Color[] colours = [HudArt.Gold, HudArt.Ruby, HudArt.Teal, new Color(0.95f, 0.95f, 0.9f)];
        for (int i = 0; i < colours.Length; i++)
        {
            SceneObject spray = world.CreateObject("Confetti", root.Transform);
            spray.Transform.LocalPosition = new Vector3((i - 1.5f) * 0.8f, 0f, 0f);
            var burst = spray.AddBehaviour<ParticleBurst>();
            burst.Count = 40;
            burst.LifetimeSeconds = 2.2f;
            burst.Speed = 5f;
            burst.ConeAngleDegrees = 40f;
            burst.Gravity = 3f;
            burst.Size = 0.12f;
            burst.EndSize = 0.1f;
            burst.Color = colours[i];
            burst.EndColor = colours[i].WithAlpha(0f);
        }
        return root;
    });
}

/// <summary>A gentle up-and-down bob of a HUD element, to draw the eye; moves its local y about where it was built.</summary>
public sealed class UiBob : Behaviour
{
    private float _restY;
    private bool _started;

    /// <summary>Half the travel, in canvas units.</summary>
    public float Amplitude { get; set; } = 10f;

    /// <summary>Bobs per second.</summary>
    public float Frequency { get; set; } = 1.4f;

    protected override void OnUpdate()
    {
        if (!_started)
        {
            _restY = Transform.LocalPosition.Y;
            _started = true;
        }
        Vector3 p = Transform.LocalPosition;
        float y = _restY + Amplitude * MathF.Sin(Time.UnscaledTime * Frequency * MathF.Tau);
        Transform.LocalPosition = new Vector3(p.X, y, p.Z);
    }
}
