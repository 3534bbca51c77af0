/*
 * Builds the scenes that HUD and flow tests run in and wires a HUD by hand to stand-alone objects.
 * A test asks for a host, which clears the statics and gets the whole build list, then starts a
 * scene by name; the scene's builder runs when it is loaded. A test can pass its own level
 * builder, which usually calls the standard one and changes the HUD it returns.
 */
using MinaretRun.Game;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Platform;
using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.UI;
using MinaretRun.Game.Cameras;
using MinaretRun.Game.Flow;
using MinaretRun.Game.Hazards;
using MinaretRun.Game.Monetization;
using MinaretRun.Game.Race;
using MinaretRun.Game.UI;

namespace MinaretRun.Game.Tests.UI;

/// <summary>
/// Level scenes for the HUD and flow tests, shaped like the game's build list: start-up, the shared
/// scene, the map, then Level1 … Level48. Each level holds a level manager, a score keeper, a race
/// controller with no racers and a HUD with the pieces of its start screen and pops.
/// </summary>
internal static class HudKit
{
    /// <summary>
    /// BuildLevel hands this same array to the HUD, so writing to an element would carry over into
    /// other tests.
    /// </summary>
    public static readonly Color[] PopColors = { Color.Red, Color.Green, Color.Blue };

    /// <summary>Puts back every static the flow, HUD, score and camera behaviours keep across scenes.</summary>
    public static void ResetStatics() => GameStatics.ResetForNewRun();

    /// <summary>
    /// Counted from zero, the order puts Level n at index n + 2, so Level1 is at 3; inserting a
    /// scene ahead of the levels shifts them. Without a boot action the first scene stays empty.
    /// </summary>
    public static BuildList Chain(Action<Scene>? boot = null, Action<Scene>? level = null)
    {
        var list = new BuildList();
        list.Add("Boot", scene => boot?.Invoke(scene));
        list.Add("Shared", _ => { });
        list.Add("LevelProgression", scene => scene.World.CreateObject("map").AddBehaviour<LevelProgressionHandler>());
        // A level action passed in replaces the standard scene for all 48 levels, so it has to
        // call BuildLevel itself if it wants a HUD. The lambda drops the returned HUD, which an
        // Action cannot carry.
        for (int n = 1; n <= 48; n++) list.Add("Level" + n, level ?? (scene => BuildLevel(scene)));
        return list;
    }

    /// <summary>
    /// Statics are cleared before the host exists, so nothing from an earlier test reaches its
    /// scenes. The seed is fixed to keep runs repeatable, and the caller still has to start a
    /// scene.
    /// </summary>
    public static HeadlessHost Host(float frameSeconds = 1f / 60f, Action<Scene>? boot = null, Action<Scene>? level = null)
    {
        ResetStatics();
        return new HeadlessHost(Chain(boot, level), seed: 7, frameSeconds: frameSeconds);
    }

    /// <summary>
    /// The cast throws if the host was given another analytics service.
    /// </summary>
    public static RecordingAnalytics Analytics(HeadlessHost host) => (RecordingAnalytics)host.World.Services.Analytics;

    /// <summary>
    /// The HUD is returned so that a caller can take pieces away before the level runs. Its fields
    /// are filled here by hand, so a new HUD field that the tests touch needs its object made here
    /// too.
    /// </summary>
    public static UiManager BuildLevel(Scene scene)
    {
        World world = scene.World;
        world.CreateObject("level").AddBehaviour<LevelManager>();
        world.CreateObject("score keeper").AddBehaviour<ScoreManager>();
        world.CreateObject("race").AddBehaviour<TweenController>();
        UiManager hud = world.CreateObject("hud").AddBehaviour<UiManager>();
        // A plain parent object without a Canvas behaviour; tests on this layout call the HUD's
        // methods directly.
        Transform canvas = world.CreateObject("canvas").Transform;

        hud.touchPad = Child(world, "pad", canvas).AddBehaviour<TouchpadController>();
        hud.pedal = Child(world, "pedal", canvas);
        hud.pointingFinger = Child(world, "finger", canvas);

        SceneObject start = Child(world, "start screen", canvas);
        hud.startUI = start;
        // The numbers, locks and marks are three arrays of four, matched by index, so their
        // lengths should change together.
        hud.levelsNumber = Many(4, i => TextUnder(world, "level number " + i, start.Transform));
        hud.locks = Many(4, i => Child(world, "lock " + i, start.Transform).AddBehaviour<Image>());
        hud.levelNumsRI = Many(4, i => Child(world, "level mark " + i, start.Transform).AddBehaviour<Image>());
        hud.story = Child(world, "story", start.Transform).Transform;
        hud.lvlDiscription = TextUnder(world, "story text", hud.story);
        hud.headingText = TextUnder(world, "heading", start.Transform);
        hud.fillBar = Child(world, "set bar", start.Transform).AddBehaviour<Image>();
        hud.themeImage = Child(world, "theme", start.Transform).AddBehaviour<Image>();
        // The textures are named by index, so a test can tell which theme was chosen.
        hud.themeSprite = Many(12, i => new Sprite(new Texture2D(1, 1, "theme " + i)));
        hud.unlockSprite = new Sprite(new Texture2D(1, 1, "unlocked"));

        SceneObject gameplay = Child(world, "gameplay", canvas);
        hud.gameplayUI = gameplay;
        // The score text has a panel of its own because tests reach that panel as the text's
        // parent; putting the text straight under gameplay would make them look at the wrong
        // object.
        SceneObject scorePanel = Child(world, "score panel", gameplay.Transform);
        hud.score = TextUnder(world, "score", scorePanel.Transform);
        hud.LevelNumText = TextUnder(world, "level caption", gameplay.Transform);
        // Both signs hang under the gameplay panel, so they stay out of sight while it is
        // inactive, whatever their own switches say.
        hud.countDownReady = Child(world, "ready", gameplay.Transform);
        hud.countDownGo = Child(world, "go", gameplay.Transform);

        hud.perfectText = TextUnder(world, "perfect", canvas);
        hud.perfectText.Owner.AddBehaviour<Outline>();
        hud.perfectColors = PopColors;
        hud.nearMissText = Child(world, "near miss", canvas);
        hud.lvlCompleteHeading = TextUnder(world, "complete heading", canvas);
        hud._resueText = TextUnder(world, "unlock message", canvas);

        hud.levelCompleteUI = Child(world, "level complete", canvas).AddBehaviour<RawImage>();
        hud.NextImage = Child(world, "next", hud.levelCompleteUI.Transform);
        hud.finishStamp = TextUnder(world, "stamp", hud.levelCompleteUI.Transform);
        hud.gameOverUI = Child(world, "game over", canvas).AddBehaviour<RawImage>();
        hud.crashedBtn = Child(world, "restart", hud.gameOverUI.Transform);
        hud.go_skipImage = Child(world, "skip offer", hud.gameOverUI.Transform);
        // The two objects were assigned just above and get their buttons here, in this order; the
        // skip offer gets none.
        hud._buttons = new Button?[]
        {
            hud.NextImage.AddBehaviour<Button>(),
            hud.crashedBtn.AddBehaviour<Button>(),
        };
        return hud;
    }

    public static SceneObject Child(World world, string name, Transform parent) => world.CreateObject(name, parent);

    public static Text TextUnder(World world, string name, Transform parent) => world.CreateObject(name, parent).AddBehaviour<Text>();

    /// <summary>
    /// Calls make with 0 up to count - 1 in order, so objects are created in index order. A count
    /// of 0 gives an empty array and a negative one throws.
    /// </summary>
    public static T[] Many<T>(int count, Func<int, T> make)
    {
        var items = new T[count];
        for (int i = 0; i < count; i++) items[i] = make(i);
        return items;
    }
}
