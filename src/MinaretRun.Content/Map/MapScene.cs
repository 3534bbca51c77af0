/*
 * Builds the object tree of the level map in code and hands its parts to one
 * LevelProgressionHandler. Build sets up the camera, light and scenery, calls Stop for each of the
 * 51 indexes, lays out the canvas and its controls, and last fills the handler's fields with
 * references to what it made. StopAt is the one source of stop positions, used by the scenery as
 * well as by Stop. Piece makes the mesh children of a stop, and FadedOf keeps faded pictures in a
 * static cache that outlives a single build.
 */
using System.Numerics;
using MinaretRun.Content.Audio;
using MinaretRun.Content.Hud;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.UI;
using MinaretRun.Game.Flow;
using MinaretRun.Game.Race;
using static MinaretRun.Content.Hud.UiBuild;

namespace MinaretRun.Content.Map;

/// <summary>
/// The "LevelProgression" scene: a trail of 48 stops and three beyond the last, running down through
/// the twelve sets' landscapes, a camera on its holder, the cover, the drag pad, the back control and
/// the locked-level dialog. The bottom strip of the screen is kept free for a banner.
/// </summary>
public static class MapScene
{
    /// <summary>
    /// Stop groups levels in fours, so 48 gives sets 0 to 11. A larger count would ask HudArt.Theme
    /// for set 12 and beyond.
    /// </summary>
    public const int Levels = 48;
    public const int Extras = 3;
    /// <summary>
    /// Distance in y from one stop to the next. Index 0 stands at y 0, index 1 at -4.6 and the
    /// last, index 50, at -230.
    /// </summary>
    public const float Spacing = 4.6f;
    private const float StopZ = -0.7f;

    /// <summary>Where stop <paramref name="index"/> (0-based) stands: the trail swings from side to side as it goes down.</summary>
    public static Vector3 StopAt(int index) => new(3.4f * MathF.Sin(index * 1.15f), -Spacing * index, StopZ);

    public static void Build(Scene scene)
    {
        World world = scene.World;
        int stops = Levels + Extras;

        // The camera hangs under a holder so that its own offset stays apart from the holder's
        // place on the trail; the handler receives both transforms.
        SceneObject holder = world.CreateObject("CameraHolder");
        holder.Transform.Position = new Vector3(0f, 0f, -16f);
        SceneObject cameraObject = world.CreateObject("Main Camera", holder.Transform);
        // A little above its holder: the holder sits on a stop, and the stops above it are the ones just played.
        cameraObject.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        cameraObject.Tag = Camera.MainCameraTag;
        var camera = cameraObject.AddBehaviour<Camera>();
        camera.ClearColor = new Color(0.17f, 0.13f, 0.36f);
        // Wide enough that, from the stop after the current one, the stop just completed shows at the top.
        camera.FieldOfView = 72f;
        camera.FarClip = 80f;

        SceneObject sun = world.CreateObject("Light");
        sun.Transform.EulerAngles = new Vector3(28f, -18f, 0f);
        var light = sun.AddBehaviour<DirectionalLight>();
        light.Color = new Color(1f, 0.9f, 0.75f);
        light.Intensity = 1.05f;
        light.AmbientSky = new Color(0.55f, 0.5f, 0.62f);
        light.AmbientGround = new Color(0.45f, 0.36f, 0.3f);

        SceneObject root = world.CreateObject("Map");
        // StopAt is passed as a delegate, so the scenery follows any change to the trail's curve
        // without an edit of its own.
        MapScenery.Build(world, root.Transform, StopAt, stops, Spacing);

        // The loop leaves no gaps: indexes 0 to 47 fill pointers, and 48 to 50 fill extras 0 to 2.
        var pointers = new LP_PointerScript?[Levels];
        var extras = new LP_PointerScript?[Extras];
        for (int i = 0; i < stops; i++)
        {
            LP_PointerScript p = Stop(world, root.Transform, i);
            if (i < Levels) pointers[i] = p;
            else extras[i - Levels] = p;
        }

        // Left at its default position here; the handler gets it below as focusMarker.
        SceneObject focus = world.CreateObject("FocusRing", root.Transform);
        var ring = focus.AddBehaviour<MeshRenderer>();
        ring.Mesh = MapPieces.FocusRing.Value;
        ring.SharedMaterial = new Material("Map focus");

        SceneObject canvasObject = world.CreateObject("MapCanvas");
        var canvas = canvasObject.AddBehaviour<Canvas>();
        canvas.ReferenceResolution = new Vector2(1920f, 1080f);
        canvas.MatchWidthOrHeight = 0.5f;
        Transform ui = canvasObject.Transform;

        // Must exist before the buttons, which take this object as their target. The handler's
        // fields are set only at the end of Build, so code in it that ran on being added would
        // find them unset.
        SceneObject mapObject = world.CreateObject("LevelProgression");
        var map = mapObject.AddBehaviour<LevelProgressionHandler>();

        SceneObject pad = Fill(world, "DragPad", ui);
        // No sprite and a clear colour: the image shows nothing and is there to take touches over
        // the whole pad.
        Image(pad, null, Color.Clear, catchesTouches: true);
        var touchPad = pad.AddBehaviour<TouchpadHorizontal>();
        touchPad.speed = 1.5f;
        var scroll = pad.AddBehaviour<MapScrollInput>();
        scroll.dragSpeed = 1.5f;
        scroll.wheelStep = 240f;

        SceneObject caption = Rect(world, "SetCaption", ui, TopRight, new Vector2(-30f, -24f), new Vector2(640f, 72f));
        Image(caption, HudArt.Panel(640, 72), Color.White);
        Text setName = Label(world, "SetName", caption.Transform, "", 36, HudArt.Gold, Centre, Vector2.Zero, new Vector2(610f, 60f), outline: 3f);
        var follow = caption.AddBehaviour<MapSetCaption>();
        follow.label = setName;
        follow.holder = holder.Transform;
        // The same Spacing that StopAt uses, so the caption's measure of the trail agrees with
        // where the stops stand.
        follow.spacing = Spacing;
        follow.names = MapScenery.SetNames;

        // The back control and the browsing hint show together, only while the map is browsable.
        SceneObject browse = Fill(world, "BrowseControls", ui);
        // The click is bound by target object and method name. Using nameof makes a renamed
        // handler method a compile error here instead of a dead button.
        Button backButton = Button(world, "BackButton", browse.Transform, "< BACK", TopLeft, new Vector2(40f, -34f), new Vector2(300f, 120f),
            mapObject, nameof(LevelProgressionHandler.backButtonPressed), new Color(0.9f, 0.3f, 0.15f), new Color(0.6f, 0.1f, 0.1f), fontSize: 54);
        backButton.Owner.AddBehaviour<CancelControl>();
        Label(world, "BrowseHint", browse.Transform, "Drag, scroll or use the arrows  ·  click a level or press Enter to play", 32, HudArt.Cream,
            Top, new Vector2(0f, -110f), new Vector2(1400f, 50f), outline: 3f);

        SceneObject dialog = LockedDialog(world, ui, mapObject);
        SceneObject splash = Splash(world, ui);

        map.camHolder = holder.Transform;
        map.mainCamTransform = cameraObject.Transform;
        map.LP_Pointers = pointers;
        map.extra_LP_Pointers = extras;
        map.unlockedLevelPic = HudArt.Theme(0);
        map.lockedLevelPic = FadedOf(0);
        map.splashScreen = splash;
        map.touchPad = touchPad;
        map.scrollInput = scroll;
        // The field gets the whole BrowseControls group, not just the button, so switching it off
        // takes the hint away too.
        map.backButton = browse;
        map.popLockedDialog = dialog;
        map.focusMarker = focus;
        map.mapMusic = GameSounds.MapMusicFor(world);
    }

    private static LP_PointerScript Stop(World world, Transform root, int index)
    {
        // Integer division gives the set: indexes 0 to 3 give 0, 4 to 7 give 1, and 47 gives 11.
        int set = Math.Min(index, Levels - 1) / 4;
        // Past the last level the trail comes back round to the first set's gate.
        if (index >= Levels) set = 0;

        SceneObject obj = world.CreateObject("Pointer " + (index + 1), root);
        obj.Transform.Position = StopAt(index);
        var p = obj.AddBehaviour<LP_PointerScript>();
        // The box is 3.4 wide and 4.2 high. With stops 4.6 apart, 0.4 is left between neighbours,
        // so their boxes don't overlap; keep the height below Spacing.
        obj.AddBehaviour<BoxCollider>().Size = new Vector3(MapPieces.PictureSize + 0.6f, MapPieces.PictureSize + 1.4f, 0.6f);

        Piece(world, obj.Transform, "Frame", MapPieces.PictureFrame.Value, Vector3.Zero, new Material("Map frame"));
        // The front of the frame's gold rim lies at local z 0, so the picture sits 0.02 nearer the
        // camera; in the same plane the two would flicker.
        SceneObject picture = Piece(world, obj.Transform, "Picture", MapPieces.PictureFace.Value, new Vector3(0f, 0f, -0.02f), new Material("Map picture"));
        p.locationPic = picture.GetBehaviour<MeshRenderer>();
        Sprite colour = HudArt.Theme(set);
        p.ownUnlockedPic = colour;
        p.ownLockedPic = FadedOf(set);

        // The number stands on a dark plate under the picture, so it reads on any ground.
        Piece(world, obj.Transform, "NumberPlate", MapPieces.NumberPlate.Value, new Vector3(0f, -MapPieces.PictureSize * 0.5f - 0.55f, -0.1f), new Material("Map plate"));
        // Starts without a mesh; the label is given this renderer and MapPieces.Number to supply
        // one. The plate's front is at z -0.18 and the digits, 0.22 deep around -0.35, reach back
        // to -0.24, so they stay clear of it.
        SceneObject number = Piece(world, obj.Transform, "LevelNumber", null, new Vector3(0f, -MapPieces.PictureSize * 0.5f - 0.55f, -0.35f), new Material("Map number") { Color = HudArt.Gold });
        var label = number.AddBehaviour<Text3D>();
        label.face = number.GetBehaviour<MeshRenderer>();
        label.shape = MapPieces.Number;
        label.color = HudArt.Gold;
        p.locationLevelNumber = label;

        p.lockImg = Piece(world, obj.Transform, "Lock", MapPieces.Padlock(open: false), new Vector3(0f, 0.1f, -0.4f), new Material("Map lock"));
        var openMaterial = new Material("Map lock open");
        // Only the open padlock gets the Fade blend mode, so alpha in its colour can take effect,
        // and the pointer holds its renderer where the shut lock is held as an object.
        openMaterial.SetBlendMode(BlendMode.Fade);
        p.unLockImg = Piece(world, obj.Transform, "OpenLock", MapPieces.Padlock(open: true), new Vector3(0f, 0.1f, -0.4f), openMaterial).GetBehaviour<MeshRenderer>();

        // Stars stand at x -0.95, 0 and 0.95 on the picture's top edge, the middle one 0.2 higher.
        // The pointer's stars array must already have room for three.
        for (int s = 0; s < 3; s++)
            p.stars[s] = Piece(world, obj.Transform, "Star " + (s + 1), MapPieces.Star.Value, new Vector3(-0.95f + 0.95f * s, MapPieces.PictureSize * 0.5f + 0.05f + (s == 1 ? 0.2f : 0f), -0.3f), new Material("Map star"));
        p.completeStamp = Piece(world, obj.Transform, "CompleteStamp", MapPieces.Stamp.Value, new Vector3(1.05f, -1.0f, -0.3f), new Material("Map stamp"));
        p.completeStamp.Transform.LocalEulerAngles = new Vector3(0f, 0f, -14f);
        return p;
    }

    /// <summary>
    /// Keyed by set index, and read or written only under a lock on the dictionary itself.
    /// </summary>
    private static readonly Dictionary<int, Sprite> FadedPictures = new();

    /// <summary>
    /// Makes a set's faded sprite on first request and returns the same one afterwards, so the four
    /// stops of a set, and the extras with set 0, share one texture instead of each making a copy.
    /// </summary>
    private static Sprite FadedOf(int set)
    {
        lock (FadedPictures)
        {
            if (!FadedPictures.TryGetValue(set, out Sprite? sprite))
                FadedPictures[set] = sprite = new Sprite(MapPieces.Faded(HudArt.Theme(set).Texture));
            return sprite;
        }
    }

    /// <summary>
    /// Meshes may be shared between stops, but callers pass a new Material each time, so tinting
    /// one piece leaves the other stops alone.
    /// </summary>
    private static SceneObject Piece(World world, Transform parent, string name, Mesh? mesh, Vector3 local, Material material)
    {
        SceneObject obj = world.CreateObject(name, parent);
        obj.Transform.LocalPosition = local;
        var r = obj.AddBehaviour<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return obj;
    }

    private static SceneObject LockedDialog(World world, Transform ui, SceneObject mapObject)
    {
        SceneObject dialog = Fill(world, "LockedDialog", ui);
        // Covers the whole screen and takes touches, so the map behind can't be dragged or clicked
        // while the dialog is up.
        Image(dialog, null, new Color(0f, 0f, 0f, 0.55f), catchesTouches: true);
        SceneObject panel = Rect(world, "Panel", dialog.Transform, Centre, new Vector2(0f, 30f), new Vector2(900f, 620f));
        Image(panel, HudArt.Scroll(900, 620), Color.White, catchesTouches: true);
        Picture(world, "Padlock", panel.Transform, Top, new Vector2(0f, -70f), new Vector2(120f, 120f), HudArt.Padlock());
        Label(world, "Heading", panel.Transform, "LOCKED", 80, HudArt.Ruby, Top, new Vector2(0f, -180f), new Vector2(800f, 100f), outline: 0f);
        Label(world, "Message", panel.Transform, "Finish the levels before this one\nto open its gate.", 42, HudArt.Ink, Centre, new Vector2(0f, -20f), new Vector2(780f, 120f), outline: 0f, wrap: true);
        Button ok = Button(world, "OkButton", panel.Transform, "OK", Bottom, new Vector2(0f, 70f), new Vector2(320f, 120f),
            mapObject, nameof(LevelProgressionHandler.turnOffDialog), new Color(0.2f, 0.65f, 0.6f), new Color(0.08f, 0.38f, 0.4f), isDefault: true, fontSize: 60);
        ok.Owner.AddBehaviour<CancelControl>();
        // Hidden only once its children are built; the handler gets it as popLockedDialog.
        dialog.SetActive(false);
        return dialog;
    }

    /// <summary>
    /// Unlike the dialog, the cover is returned still active, so it is up when the scene starts
    /// unless the handler hides it.
    /// </summary>
    private static SceneObject Splash(World world, Transform ui)
    {
        SceneObject cover = Fill(world, "Splash", ui);
        Image(cover, HudArt.Splash(), Color.White, catchesTouches: true);
        Label(world, "Title", cover.Transform, "MINARET RUN", 170, HudArt.Gold, Centre, new Vector2(0f, 60f), new Vector2(1600f, 220f), outline: 8f);
        Label(world, "Caption", cover.Transform, "The road of the forty-eight nights", 48, HudArt.Cream, Centre, new Vector2(0f, -90f), new Vector2(1600f, 80f));
        return cover;
    }
}
