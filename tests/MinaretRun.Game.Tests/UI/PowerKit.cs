/*
 * Supplies the levels and traps on which the power tests run. Host gives Build to HudKit as the
 * level builder, and Racing goes on from there to a started race. Build takes the HUD that HudKit
 * made and fills in its power fields, which the tests then read through UiManager. Trap is called
 * by a test afterwards, with a position away from the origin, and the test moves the returned
 * collider to the detector when it wants a contact. The pictures are shared static objects, so
 * tests can recognise them by reference.
 */
using MinaretRun.Engine.Animation;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.UI;
using MinaretRun.Game.Hazards;
using MinaretRun.Game.UI;

namespace MinaretRun.Game.Tests.UI;

/// <summary>
/// The HUD kit's levels with the power layout added: the sliding panel with its animator, the bomb and
/// carpet buttons with their backs, pictures and counts, the bomb bar, the charge ring, the granted
/// pop, the introduction and the indicators; and a blast detector standing at the origin.
/// </summary>
internal static class PowerKit
{
    /// <summary>
    /// One state is enough, because the tests look at the ShowBoostButton parameter and not at any
    /// movement of the panel.
    /// </summary>
    public static readonly AnimatorController PanelController = new AnimatorControllerBuilder("PowerPanel")
        .Bool("ShowBoostButton").State("Out").Build();

    /// <summary>
    /// Kept as single instances: the tests use Assert.Same, and a picture made anew for each level
    /// would not match.
    /// </summary>
    public static readonly Sprite BombSpent = Picture("bomb spent"), BombReady = Picture("bomb ready");
    public static readonly Sprite CarpetSpent = Picture("carpet spent"), CarpetReady = Picture("carpet ready");
    public static readonly Texture2D BombPop = new(1, 1, "bomb pop"), CarpetPop = new(1, 1, "carpet pop");

    private static Sprite Picture(string name) => new(new Texture2D(1, 1, name));

    /// <summary>Frames of one physics step each, so contacts can be stepped one at a time.</summary>
    public static HeadlessHost Host() => HudKit.Host(frameSeconds: 0.02f, level: scene => Build(scene));

    /// <summary>Opens level <paramref name="level"/> as the furthest reached and presses start.</summary>
    public static (HeadlessHost Host, UiManager Hud) Racing(int level)
    {
        HeadlessHost host = Host();
        // Stored before Start so that the level already finds it when it is set up.
        host.World.Prefs.SetInt("currentLevel", level);
        host.Start("Level" + level);
        UiManager hud = UiManager.instance!;
        hud.startButtonPressed();
        host.RunFor(0.5f);
        return (host, hud);
    }

    public static UiManager Build(Scene scene)
    {
        UiManager hud = HudKit.BuildLevel(scene);
        World world = scene.World;
        Transform gameplay = hud.gameplayUI!.Transform;

        SceneObject panel = HudKit.Child(world, "power panel", gameplay);
        panel.AddBehaviour<Animator>().Controller = PanelController;
        hud.powerButton = panel;
        var buttons = new Button?[2];
        var backs = new Transform?[2];
        // Index 0 is the bomb and 1 the carpet, in the buttons and backs here and in the granted
        // pictures below. Both arrays must keep that order, since the tests address them by index.
        for (int i = 0; i < 2; i++)
        {
            SceneObject back = HudKit.Child(world, i == 0 ? "bomb back" : "carpet back", panel.Transform);
            backs[i] = back.Transform;
            SceneObject face = HudKit.Child(world, i == 0 ? "bomb" : "carpet", back.Transform);
            buttons[i] = face.AddBehaviour<Button>();
            Image picture = face.AddBehaviour<Image>();
            Text count = HudKit.TextUnder(world, "count", back.Transform);
            if (i == 0) { hud.boostImage = picture; hud.BlastPowerCountText = count; }
            else { hud.jetPackImage = picture; hud.FlyingPowerCountText = count; }
        }
        hud.powerButtons = buttons;
        hud.powerButtonsBg = backs;
        // In both pairs the spent picture comes first and the ready one second; swapping them
        // would turn the button's look around.
        hud.boostSprite = [BombSpent, BombReady];
        hud.jetpackSprite = [CarpetSpent, CarpetReady];

        SceneObject bar = HudKit.Child(world, "bomb bar", gameplay);
        hud.fevefillBar = bar.AddBehaviour<Image>();
        hud.fevefillBarIndicator = HudKit.Child(world, "bomb bar fill", bar.Transform).AddBehaviour<Image>();
        // The bomb's indicator is the bar itself, while the carpet gets an object of its own.
        hud.blastPwrIndicator = [bar.Transform];
        hud.jetpackPwrIndicator = [HudKit.Child(world, "carpet indicator", gameplay).Transform];
        hud._powerIndicator = HudKit.Child(world, "charge ring", gameplay).AddBehaviour<Image>();
        hud.powerImage = HudKit.Child(world, "granted", gameplay).AddBehaviour<RawImage>();
        hud.powerTexture = [BombPop, CarpetPop];
        hud.powerAlert = HudKit.Child(world, "introduction", gameplay).Transform;
        hud.powerAlertText = HudKit.TextUnder(world, "introduction text", hud.powerAlert);
        hud.bombArrow = HudKit.Child(world, "bomb arrow", gameplay).Transform;
        hud.jetPackArrow = HudKit.Child(world, "carpet arrow", gameplay).Transform;

        // The detector stays where it is made, and traps are brought to it, so a test controls
        // exactly when a contact begins and ends.
        world.CreateObject("blast detector").AddBehaviour<BlastTrap>();
        return hud;
    }

    /// <summary>
    /// Reads what the HUD asked of the animator, so the answer changes as soon as the parameter is
    /// set, without waiting for an animation. It needs a HUD made by Build, as the panel and its
    /// animator are taken to exist.
    /// </summary>
    public static bool PanelIn(UiManager hud) => hud.powerButton!.GetBehaviour<Animator>()!.GetBool("ShowBoostButton");

    /// <summary>A trap as the track builds one: the visible trap, and under it the deadly collider with its blast record.</summary>
    public static TrapParentObject Trap(World world, string name, Vector3 at, SceneObject? group = null)
    {
        SceneObject root = world.CreateObject(name + " root");
        // Only the root is placed; the two objects below it follow. The returned component sits on
        // the lowest one, so a test that sets its position moves the collider and leaves the
        // visible trap behind.
        root.Transform.Position = at;
        SceneObject visible = world.CreateObject(name, root.Transform);
        SceneObject deadly = world.CreateObject(name + " deadly", visible.Transform);
        deadly.Tag = "dead";
        BoxCollider box = deadly.AddBehaviour<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2f, 2f, 1f);
        TrapParentObject blast = deadly.AddBehaviour<TrapParentObject>();
        blast.trapParent = visible;
        blast.trapMainParent = root;
        // Made outside the trap's own tree, so hiding the trap does not hide it, and inactive, so
        // finding it active later proves that the blast went off.
        SceneObject explosion = world.CreateObject(name + " explosion");
        explosion.SetActive(false);
        blast.blastTrapEffect = explosion;
        if (group is not null) blast.objGroups = [group];
        return blast;
    }
}
