/*
 * Stands up a headless game whose LevelProgression scene is a hand-made level map, so that map
 * tests can work without real assets. Host resets the statics and registers the scenes, and Open
 * then writes the saved keys, starts the map scene and runs one frame. Starting that scene calls
 * Build, which wires the map handler to stops made by Pointer and full-screen panels made by
 * FullScreen. Map and Stop read the handler's static instance, so they are of use once the map
 * scene is up. StopX, RestOf and Spacing repeat the layout as arithmetic, so that tests can work
 * out expected positions.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.UI;
using MinaretRun.Game.Flow;
using MinaretRun.Game.Race;
using MinaretRun.Game.Tests.UI;

namespace MinaretRun.Game.Tests.Flow;

/// <summary>
/// The map scene for the map tests: 48 stops and three extra ones down a trail (stop i at y = -5 i),
/// a camera on its holder, the cover, a full-screen drag pad, a back control and the locked dialog;
/// the levels are the HUD kit's.
/// </summary>
internal static class MapKit
{
    /// <summary>
    /// Stops beyond level 48. They take indexes 48 to 50 on the trail, which puts them at y = -240,
    /// -245 and -250.
    /// </summary>
    public const int Extras = 3;
    public const float Spacing = 5f;

    /// <summary>
    /// The statics are reset before a scene can run, so an instance left by an earlier test does
    /// not leak in. The host comes back not started, which leaves the caller time to write
    /// preferences.
    /// </summary>
    public static HeadlessHost Host()
    {
        HudKit.ResetStatics();
        var list = new BuildList();
        list.Add("Boot", _ => { });
        list.Add("Shared", _ => { });
        list.Add("LevelProgression", Build);
        for (int n = 1; n <= 48; n++) list.Add("Level" + n, scene => HudKit.BuildLevel(scene));
        var host = new HeadlessHost(list, seed: 7);
        // Equal to the ReferenceResolution of the canvas in Build; change the two together to keep
        // screen and canvas units matched.
        host.World.Ui.ScreenSize = new Vector2(1280f, 720f);
        return host;
    }

    /// <summary>Opens the map with the stored keys a completion or the level-selection control leaves.</summary>
    public static HeadlessHost Open(Action<PrefsView> prefs)
    {
        // The keys must be stored between Host and Start, because the map scene is built during
        // the start and the step and could otherwise come up without them.
        HeadlessHost host = Host();
        prefs(new PrefsView(host));
        host.Start("LevelProgression");
        host.Step();
        return host;
    }

    internal readonly record struct PrefsView(HeadlessHost Host)
    {
        public void Set(string key, int value) => Host.World.Prefs.SetInt(key, value);
    }

    /// <summary>
    /// The null-forgiving mark hides a missing map: used before Open, this gives null and the test
    /// fails at its first member access.
    /// </summary>
    public static LevelProgressionHandler Map => LevelProgressionHandler.instance!;

    public static LP_PointerScript Stop(int level) => Map.PointerOfLevel(level)!;

    /// <summary>Where a star of a stop rests.</summary>
    public static Vector3 RestOf(int level, int star) => new(StopX(level - 1), 0.6f + 0.3f * star - Spacing * (level - 1), 0f);

    /// <summary>
    /// Takes a zero-based index while RestOf takes a one-based level. Level 2 has index 1 and x =
    /// 3, so RestOf(2, 1) is (3, 0.6 + 0.3 - 5, 0) = (3, -4.1, 0).
    /// </summary>
    public static float StopX(int index) => index % 2 == 0 ? -3f : 3f;

    private static void Build(Scene scene)
    {
        World world = scene.World;
        SceneObject holder = world.CreateObject("CameraHolder");
        SceneObject camera = world.CreateObject("Main Camera", holder.Transform);
        camera.Tag = Camera.MainCameraTag;
        camera.AddBehaviour<Camera>();

        SceneObject canvasObject = world.CreateObject("Canvas");
        canvasObject.AddBehaviour<Canvas>().ReferenceResolution = new Vector2(1280f, 720f);
        SceneObject pad = FullScreen(world, "DragPad", canvasObject.Transform);
        var touchPad = pad.AddBehaviour<TouchpadHorizontal>();
        var scroll = pad.AddBehaviour<MapScrollInput>();
        SceneObject splash = FullScreen(world, "Splash", canvasObject.Transform);

        SceneObject mapObject = world.CreateObject("LevelProgression");
        SceneObject back = world.CreateObject("Back", canvasObject.Transform);
        SceneObject dialog = world.CreateObject("LockedDialog", canvasObject.Transform);

        var pointers = new LP_PointerScript[48];
        var extras = new LP_PointerScript[Extras];
        // One run of indexes fills both arrays, so the extras carry on the same zigzag and
        // spacing: i = 48 goes to extras[0] as "Pointer 49" at x = -3.
        for (int i = 0; i < 48 + Extras; i++)
        {
            LP_PointerScript p = Pointer(world, i);
            if (i < 48) pointers[i] = p;
            else extras[i - 48] = p;
        }

        var map = mapObject.AddBehaviour<LevelProgressionHandler>();
        map.camHolder = holder.Transform;
        map.mainCamTransform = camera.Transform;
        map.splashScreen = splash;
        map.touchPad = touchPad;
        map.scrollInput = scroll;
        map.backButton = back;
        map.popLockedDialog = dialog;
        map.LP_Pointers = pointers;
        map.extra_LP_Pointers = extras;
        // The two sprites have differently named textures, so completed and locked pictures can be
        // told apart.
        map.unlockedLevelPic = new Sprite(new Texture2D(1, 1, "done"));
        map.lockedLevelPic = new Sprite(new Texture2D(1, 1, "not yet"));
        map.focusMarker = world.CreateObject("Focus");
    }

    private static LP_PointerScript Pointer(World world, int i)
    {
        SceneObject root = world.CreateObject("Pointer " + (i + 1));
        root.Transform.Position = new Vector3(StopX(i), -Spacing * i, 0f);
        var p = root.AddBehaviour<LP_PointerScript>();
        SceneObject picture = world.CreateObject("Picture", root.Transform);
        p.locationPic = picture.AddBehaviour<MeshRenderer>();
        // Each stop gets its own material, so a change to one stop's picture does not show on the
        // others.
        p.locationPic.SharedMaterial = new Material("picture");
        p.locationLevelNumber = world.CreateObject("Number", root.Transform).AddBehaviour<Text3D>();
        p.completeStamp = world.CreateObject("Stamp", root.Transform);
        p.completeStamp.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        p.lockImg = world.CreateObject("Lock", root.Transform);
        p.unLockImg = world.CreateObject("OpenLock", root.Transform).AddBehaviour<MeshRenderer>();
        p.unLockImg.SharedMaterial = new Material("open lock");
        for (int s = 0; s < 3; s++)
        {
            // Writes into the array the pointer already holds, which therefore needs at least
            // three slots.
            p.stars[s] = world.CreateObject("Star " + s, root.Transform);
            // Must agree with RestOf: the root has no rotation or scaling set here, so a star's
            // world position is the root's position plus this offset.
            p.stars[s]!.Transform.LocalPosition = new Vector3(0f, 0.6f + 0.3f * s, 0f);
        }
        return p;
    }

    /// <summary>
    /// The parent has to lie under the canvas, since the rectangle is stretched to fill what
    /// contains it.
    /// </summary>
    private static SceneObject FullScreen(World world, string name, Transform parent)
    {
        SceneObject obj = world.CreateObject(name, parent);
        obj.AddBehaviour<UiRect>().Stretch();
        obj.AddBehaviour<Image>();
        return obj;
    }
}
