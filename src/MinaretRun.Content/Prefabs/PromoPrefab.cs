using System.Numerics;
using MinaretRun.Content.Hud;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.UI;
using MinaretRun.Game.Monetization;
using static MinaretRun.Content.Hud.UiBuild;

namespace MinaretRun.Content.Prefabs;

/// <summary>
/// The cross-promotion overlay (three frames with their slots, and the menus' anchors) and the
/// placeholder a menu holds for it. Anchors sit in the screen's right margin, clear of every result
/// screen's panels and controls.
/// </summary>
public static class PromoPrefab
{
    /// <summary>The placeholder's and so every frame's size, in canvas units of a 1920 × 1080 screen.</summary>
    public const float PanelSize = 280f;

    public static readonly Prefab Overlay = new("AppPromoCanvas", BuildOverlay);

    /// <summary>The start screen's placeholder: bottom right of centre, between the runners and the pedal.</summary>
    public static AppPromoTransform Placeholder(World world, Transform parent)
    {
        SceneObject obj = Rect(world, "AppPromoTransform", parent, Bottom, new Vector2(230f, 215f - PanelSize / 2f), new Vector2(PanelSize, PanelSize));
        var placeholder = obj.AddBehaviour<AppPromoTransform>();
        placeholder.overlayTemplate = Overlay;
        placeholder.changeAdAfterSeconds = 6;
        return placeholder;
    }

    private static SceneObject BuildOverlay(World world)
    {
        SceneObject root = world.CreateObject("AppPromoCanvas");
        var canvas = root.AddBehaviour<Canvas>();
        // Same space as the HUD's, so a placeholder's position there is the frame's position here.
        canvas.ReferenceResolution = new Vector2(1920f, 1080f);
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.SortOrder = 30;
        var overlay = root.AddBehaviour<AppPromoCanvas>();
        Transform t = root.Transform;
        var size = new Vector2(PanelSize, PanelSize);
        overlay.gameLostTransform = Rect(world, "GameLost", t, Right, new Vector2(-24f, 40f), size).Transform;
        overlay.gameWonTransform = Rect(world, "GameWon", t, Right, new Vector2(-24f, 40f), size).Transform;
        overlay.gamePauseTransform = Rect(world, "GamePause", t, Right, new Vector2(-60f, 0f), size).Transform;
        overlay.gameCrashTransform = Rect(world, "GameCrash", t, Right, new Vector2(-90f, 60f), size).Transform;
        overlay.appPromoFrames = new SceneObject?[3];
        for (int i = 0; i < 3; i++) overlay.appPromoFrames[i] = BuildFrame(world, t, root, i);
        return root;
    }

    private static SceneObject BuildFrame(World world, Transform parent, SceneObject overlay, int index)
    {
        var size = new Vector2(PanelSize, PanelSize);
        SceneObject frame = Rect(world, "AppPromoFrame " + index, parent, Centre, Vector2.Zero, size);
        frame.AddBehaviour<AppPromoFrame>();
        frame.Transform.Position = AppPromoButton.OffScreen;

        SceneObject slotObject = Rect(world, "Slot", frame.Transform, Centre, Vector2.Zero, size);
        var slot = slotObject.AddBehaviour<AppPromoButton>();
        slot.adNumber = index;
        slot.savedURLKey = "promoStorePage" + index;
        Transform s = slotObject.Transform;

        slot.RimageLandScapeBackground = Background(world, "LandscapeBackground", s, overlay, new Vector2(308f, 252f));
        slot.RimagePortraitBackground = Background(world, "PortraitBackground", s, overlay, new Vector2(224f, 344f));
        slot.RimageLandScape = Art<LandscapeRawImage>(world, "LandscapeArt", s);
        slot.RimagePortrait = Art<PortraitRawImage>(world, "PortraitArt", s);
        slot.LandScapeButton = TapArea(world, "LandScapeButton", s, slotObject);
        slot.portraitButton = TapArea(world, "PortraitButton", s, slotObject);
        return frame;
    }

    /// <summary>A framed card with a caption above the artwork and a close control on its corner.</summary>
    private static Image Background(World world, string name, Transform parent, SceneObject overlay, Vector2 size)
    {
        SceneObject card = Rect(world, name, parent, Centre, Vector2.Zero, size);
        Image image = Image(card, HudArt.Panel((int)size.X, (int)size.Y), Color.White);
        Label(world, "Caption", card.Transform, "MORE GAMES", 22, HudArt.Gold, Top, new Vector2(0f, -2f), new Vector2(size.X, 28f), outline: 2f);
        Button close = Button(world, "Close", card.Transform, "×", TopRight, new Vector2(18f, 18f), new Vector2(52f, 52f),
            overlay, nameof(AppPromoCanvas.CloseAd), HudArt.Ruby, new Color(0.45f, 0.08f, 0.08f), fontSize: 40);
        close.FaceRoundness = 1f;
        card.SetActive(false);
        return image;
    }

    private static RawImage Art<TMarker>(World world, string name, Transform parent) where TMarker : Behaviour, new()
    {
        SceneObject obj = Rect(world, name, parent, Centre, Vector2.Zero, new Vector2(PanelSize, PanelSize));
        var raw = obj.AddBehaviour<RawImage>();
        raw.RaycastTarget = false;
        obj.AddBehaviour<GifPlayer>();
        obj.AddBehaviour<TMarker>();
        obj.SetActive(false);
        return raw;
    }

    /// <summary>An invisible area over the artwork that opens the promoted app's page.</summary>
    private static SceneObject TapArea(World world, string name, Transform parent, SceneObject slot)
    {
        SceneObject obj = Rect(world, name, parent, Centre, Vector2.Zero, new Vector2(PanelSize, PanelSize));
        Image face = Image(obj, null, new Color(1f, 1f, 1f, 0f), catchesTouches: true);
        var button = obj.AddBehaviour<Button>();
        button.TargetGraphic = face;
        button.ClickTarget = slot;
        button.ClickMethod = nameof(AppPromoButton.OpenURL);
        button.FaceRoundness = 0.1f;
        obj.SetActive(false);
        return obj;
    }
}
