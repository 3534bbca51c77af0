using System.Numerics;
using MinaretRun.Engine.Animation;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Rendering;
using MinaretRun.Game.Character;

namespace MinaretRun.Content.Prefabs;

/// <summary>
/// The townsfolk at the finish: spectators who dance beside the gate, and the herald who waits
/// beyond it and, once the race is won or lost, gives way to a figure that cheers or slumps.
/// <code>
/// Spectator               placed by the level
///   Spectator Mesh        a low stone dais
///   Figure                Animator (dance figure controller), DanceAnimation, SpectatorNod
///     Hips/…/Neck/Head    NeckScript on the head: the dances key the neck, never the head
///
/// FinishHerald            the figure standing at the finish before the outcome
///   FinishHerald Mesh     its dais: AnimationHandler.charMesh, whose parent is what hides
///   Figure                Animator playing the herald's wait
///
/// FinishFigure            AnimationHandler.finishPointChar: a copy of a hidden template of the same
///   Figure                dais and figure; ClipPlayer, given one of the HUD's win or lose clips
/// </code>
/// </summary>
public static class DanceFigure
{
    /// <summary>The dance figure controller's one parameter: which of the five dances, 0 to 4.</summary>
    public const string AnimationNum = "animationNum";

    private const float DaisHeight = 0.16f;
    private static readonly Color DaisStone = new(0.78f, 0.7f, 0.58f);
    private static readonly Color DaisRim = new(0.6f, 0.5f, 0.38f);

    private static readonly Lazy<AnimatorController> DanceController = new(BuildDanceController);
    private static readonly Lazy<AnimatorController> HeraldController = new(() =>
        new AnimatorControllerBuilder("Herald").State("Wait", FinishClips.Wait).Build());

    /// <summary>Dance <c>i</c> is the state the controller plays while "animationNum" is <c>i</c>; 0 is also where it starts.</summary>
    public static AnimatorController Controller => DanceController.Value;

    /// <summary>The clips the HUD offers the finish figure after a win.</summary>
    public static IReadOnlyList<AnimationClip> WinClips => FinishClips.Win;

    /// <summary>The clips the HUD offers the finish figure after a loss.</summary>
    public static IReadOnlyList<AnimationClip> LoseClips => FinishClips.Lose;

    private static AnimatorController BuildDanceController()
    {
        var b = new AnimatorControllerBuilder("DanceFigure").Integer(AnimationNum);
        for (int i = 0; i < RacerClips.Dances.Length; i++) b.State("Dance" + i, RacerClips.Dances[i]);
        for (int i = 0; i < RacerClips.Dances.Length; i++) b.AnyState("Dance" + i).WhenEquals(AnimationNum, i).Blend(0.2f);
        return b.Build();
    }

    /// <summary>
    /// A dancing spectator in townsfolk dress number <paramref name="look"/> (any integer; it wraps),
    /// dancing at <paramref name="tempo"/> times the clips' own pace so that a crowd does not move as one.
    /// </summary>
    public static Prefab Spectator(int look, float tempo = 1f) => new("Spectator", world =>
    {
        (SceneObject root, FigureJoints figure, _) = FigureOnDais(world, "Spectator", Townsfolk[Wrap(look)]);
        var animator = figure.Root.AddBehaviour<Animator>();
        animator.Controller = Controller;
        animator.Speed = tempo;
        // Only ever looked at: nothing in the race reads a spectator's bones.
        animator.Culling = AnimatorCulling.SampleWhenSeen;
        figure.Root.AddBehaviour<DanceAnimation>();
        var neck = figure.Head.Owner.AddBehaviour<NeckScript>();
        var nod = figure.Root.AddBehaviour<SpectatorNod>();
        nod.neck = neck;
        // A nod takes about 1.6 s to swing and settle; a beat a little longer lets each one finish.
        nod.beatSeconds = 1.7f / MathF.Max(tempo, 0.1f);
        return root;
    });

    /// <summary>The herald who stands at the finish until the outcome is known; <paramref name="dais"/> is the handler's <c>charMesh</c>.</summary>
    public static SceneObject Herald(World world, out MeshRenderer dais)
    {
        (SceneObject root, FigureJoints figure, MeshRenderer renderer) = FigureOnDais(world, "FinishHerald", HeraldLook);
        var animator = figure.Root.AddBehaviour<Animator>();
        animator.Controller = HeraldController.Value;
        animator.Culling = AnimatorCulling.SampleWhenSeen;
        dais = renderer;
        return root;
    }

    /// <summary>
    /// The finish figure as built at level start, hidden and at rest: <see cref="FinishFigure"/> copies it,
    /// so the finish itself only lays out objects over meshes already made.
    /// </summary>
    public static SceneObject FinishFigureTemplate(World world)
    {
        (SceneObject root, _, _) = FigureOnDais(world, "FinishFigureTemplate", HeraldLook);
        root.SetActive(false);
        return root;
    }

    /// <summary>The figure that takes the herald's place and plays a win or lose clip on its <see cref="ClipPlayer"/>: a copy of <paramref name="template"/>.</summary>
    public static Prefab FinishFigure(SceneObject template) => new("FinishFigure", world =>
    {
        SceneObject root = CopyOf(world, template.Transform, null);
        root.Name = "FinishFigure";
        root.SetActive(true);
        root.Transform.Find("Figure")?.Owner.AddBehaviour<ClipPlayer>();
        return root;
    });

    /// <summary>The hierarchy under <paramref name="source"/> with its placements and renderers; meshes and materials are shared, other behaviours left out.</summary>
    private static SceneObject CopyOf(World world, Transform source, Transform? parent)
    {
        SceneObject copy = world.CreateObject(source.Owner.Name, parent);
        copy.Tag = source.Owner.Tag;
        copy.Layer = source.Owner.Layer;
        copy.SetActive(source.Owner.ActiveSelf);
        Transform t = copy.Transform;
        t.LocalPosition = source.LocalPosition;
        t.LocalRotation = source.LocalRotation;
        t.LocalScale = source.LocalScale;
        if (source.Owner.GetBehaviour<MeshRenderer>() is { } renderer)
        {
            var drawn = copy.AddBehaviour<MeshRenderer>();
            drawn.Mesh = renderer.Mesh;
            drawn.SharedMaterial = renderer.SharedMaterial;
            drawn.CastsBlobShadow = renderer.CastsBlobShadow;
        }
        for (int i = 0; i < source.ChildCount; i++) CopyOf(world, source.GetChild(i), t);
        return copy;
    }

    private static (SceneObject Root, FigureJoints Figure, MeshRenderer Dais) FigureOnDais(World world, string name, Look look)
    {
        SceneObject root = world.CreateObject(name);
        var d = new Dressing();
        d.Part(root.Transform, Shapes.Cylinder(0.46f, DaisHeight, C(DaisStone), 14), new Vector3(0f, DaisHeight * 0.5f, 0f));
        d.Part(root.Transform, Shapes.Cylinder(0.5f, 0.05f, C(DaisRim), 14), new Vector3(0f, 0.025f, 0f));
        d.Finish(world, new Material("Dais"));

        FigureJoints figure = Figure.Build(world, "Figure", root.Transform, look);
        figure.Root.Transform.LocalPosition = new Vector3(0f, DaisHeight, 0f);
        return (root, figure, d.RendererOf(root.Transform)!);
    }

    private static int Wrap(int look) => ((look % Townsfolk.Length) + Townsfolk.Length) % Townsfolk.Length;

    private static Color32 C(Color c) => c.ToColor32();

    // Dress: plain town colours, so spectators never pass for racers in their bright outfits.

    private static readonly Color Tan = new(0.82f, 0.58f, 0.42f);
    private static readonly Color Brown = new(0.6f, 0.4f, 0.28f);
    private static readonly Color Dark = new(0.22f, 0.14f, 0.1f);
    private static readonly Color Grey = new(0.55f, 0.52f, 0.5f);

    private static readonly Look[] Townsfolk =
    [
        // A merchant in a striped kaftan and a fez.
        new(Tan, new Color(0.2f, 0.45f, 0.45f), new Color(0.9f, 0.8f, 0.55f), new Color(0.9f, 0.85f, 0.72f), new Color(0.2f, 0.45f, 0.45f),
            new Color(0.55f, 0.3f, 0.15f), new Color(0.85f, 0.8f, 0.7f), Dark, Headwear.Fez, new Color(0.6f, 0.15f, 0.2f), Dark, Dark, true),
        // A water seller in ochre with a wrapped head.
        new(Brown, new Color(0.72f, 0.55f, 0.25f), new Color(0.45f, 0.3f, 0.15f), new Color(0.88f, 0.82f, 0.68f), new Color(0.88f, 0.82f, 0.68f),
            new Color(0.4f, 0.25f, 0.15f), new Color(0.65f, 0.55f, 0.4f), Dark, Headwear.Wrap, new Color(0.9f, 0.86f, 0.75f), new Color(0.55f, 0.35f, 0.15f), Dark, false),
        // A veiled townswoman in rose.
        new(Tan, new Color(0.7f, 0.4f, 0.48f), new Color(0.95f, 0.85f, 0.6f), new Color(0.85f, 0.7f, 0.72f), new Color(0.7f, 0.4f, 0.48f),
            new Color(0.95f, 0.85f, 0.6f), new Color(0.7f, 0.4f, 0.48f), new Color(0.4f, 0.25f, 0.2f), Headwear.Hood, new Color(0.78f, 0.55f, 0.6f), new Color(0.95f, 0.85f, 0.6f), Dark, false),
        // An old porter in grey with a white turban.
        new(Brown, Grey, new Color(0.35f, 0.33f, 0.3f), new Color(0.8f, 0.78f, 0.72f), Grey,
            new Color(0.3f, 0.35f, 0.5f), new Color(0.7f, 0.68f, 0.62f), Dark, Headwear.Turban, new Color(0.92f, 0.9f, 0.86f), new Color(0.3f, 0.35f, 0.5f), new Color(0.85f, 0.85f, 0.82f), true),
    ];

    // The palace herald: purple and gold under a tall turban.
    private static readonly Look HeraldLook = new(Tan, new Color(0.4f, 0.18f, 0.5f), new Color(0.98f, 0.78f, 0.3f), new Color(0.95f, 0.9f, 0.78f),
        new Color(0.4f, 0.18f, 0.5f), new Color(0.98f, 0.78f, 0.3f), new Color(0.9f, 0.86f, 0.75f), new Color(0.35f, 0.2f, 0.12f),
        Headwear.TallTurban, new Color(0.98f, 0.95f, 0.9f), new Color(0.4f, 0.18f, 0.5f), Dark, true);
}

/// <summary>Nods a spectator's head on a beat of its own, now forward, now back.</summary>
public sealed class SpectatorNod : Behaviour
{
    public NeckScript? neck;
    public float beatSeconds = 1.7f;
    private bool back;

    protected override void OnStart() => InvokeRepeating(nameof(Nod), Random.Range(0.2f, 1.2f), beatSeconds);

    public void Nod()
    {
        if (neck is null) return;
        if (back) neck.bobbleBehind();
        else neck.bobbleAhead();
        back = !back;
    }
}

/// <summary>
/// On the finish line's trigger: the first racer through decides the finish figure's clip, a win if
/// it is the player's runner. The line's own status reactions see the same contacts in the same order,
/// so this agrees with who completed the level.
/// </summary>
public sealed class FinishCue : Behaviour
{
    public AnimationHandler? handler;
    private bool cued;

    protected override void OnTriggerEnter(Collider other)
    {
        if (cued) return;
        SceneObject racer = other.Owner;
        bool player = racer.CompareTag(RacerPrefabs.PlayerTag);
        if (!player && !racer.CompareTag(RacerPrefabs.OpponentTag)) return;
        cued = true;
        handler?.PlayAnimOnChar(player);
    }
}

/// <summary>The herald's wait and the finish figure's clips, keyframed from whole-body poses.</summary>
internal static class FinishClips
{
    private static AnimationClip Clip(string name, float seconds, bool loop, params (float At, Pose Pose)[] frames)
    {
        var clip = new AnimationClip(name, seconds, loop);
        foreach ((float at, Pose pose) in frames) pose.Key(clip, at * seconds);
        return clip;
    }

    // Static fields initialise in order: every pose comes before the clips keyed from it.

    private static readonly Pose Behind = Pose.Stand with
    {
        ArmL = new(22f, 0f, -6f), ArmR = new(22f, 0f, 6f), ForearmL = new(-55f, 0f, 0f), ForearmR = new(-55f, 0f, 0f), Neck = new(-4f, 0f, 0f),
    };

    /// <summary>Hands clasped behind the back, the weight shifting from foot to foot.</summary>
    public static readonly AnimationClip Wait = Clip("Wait", 3f, true,
        (0f, Behind with { Hips = new(0f, 0f, 2f) }),
        (0.5f, Behind with { Hips = new(0f, 0f, -2f), Lift = new(0f, -0.02f, 0f) }),
        (1f, Behind with { Hips = new(0f, 0f, 2f) }));

    private static readonly Pose ArmsHigh = Pose.Stand with
    {
        ArmL = new(0f, 0f, -150f), ArmR = new(0f, 0f, 150f), ForearmL = new(-5f, 0f, 0f), ForearmR = new(-5f, 0f, 0f), Neck = new(-12f, 0f, 0f),
    };

    private static readonly Pose Dip = ArmsHigh with
    {
        Lift = new(0f, -0.14f, 0f), ThighL = new(-28f, 0f, 0f), ThighR = new(-28f, 0f, 0f), ShinL = new(48f, 0f, 0f), ShinR = new(48f, 0f, 0f),
        FootL = new(-20f, 0f, 0f), FootR = new(-20f, 0f, 0f), ArmL = new(0f, 0f, -125f), ArmR = new(0f, 0f, 125f), ForearmL = new(-35f, 0f, 0f), ForearmR = new(-35f, 0f, 0f),
    };

    /// <summary>Jumping for joy, both arms thrown up at the top of each hop.</summary>
    public static readonly AnimationClip Cheer = Clip("Cheer", 0.9f, true,
        (0f, ArmsHigh),
        (0.25f, Dip),
        (0.55f, ArmsHigh with { Lift = new(0f, 0.28f, 0f), ArmL = new(-170f, 0f, -14f), ArmR = new(-170f, 0f, 14f), ShinL = new(35f, 0f, 0f), ShinR = new(35f, 0f, 0f), ThighL = new(-15f, 0f, 0f), ThighR = new(-15f, 0f, 0f) }),
        (0.8f, Dip),
        (1f, ArmsHigh));

    private static readonly Pose FistLow = Pose.Stand with
    {
        Spine = new(-6f, 0f, 0f), ArmL = new(8f, 0f, -38f), ForearmL = new(-100f, 0f, 0f), ArmR = new(-70f, 0f, 45f), ForearmR = new(-115f, 0f, 0f), Neck = new(-8f, 0f, 0f),
    };

    /// <summary>One hand on the hip, the other fist punched at the sky again and again.</summary>
    public static readonly AnimationClip FistPump = Clip("FistPump", 0.7f, true,
        (0f, FistLow),
        (0.45f, FistLow with { ArmR = new(-172f, 0f, 12f), ForearmR = new(-8f, 0f, 0f), Lift = new(0f, 0.04f, 0f), Hips = new(0f, -6f, 0f) }),
        (1f, FistLow));

    private static readonly Pose Hunched = Pose.Stand with
    {
        Spine = new(26f, 0f, 0f), Chest = new(12f, 0f, 0f), Neck = new(32f, 0f, 0f),
        ArmL = new(-6f, 0f, -3f), ArmR = new(-6f, 0f, 3f), ForearmL = new(-8f, 0f, 0f), ForearmR = new(-8f, 0f, 0f),
    };

    /// <summary>The shoulders drop, the head hangs and the figure sinks to its knees, and stays there.</summary>
    public static readonly AnimationClip Slump = Clip("Slump", 1.6f, false,
        (0f, Pose.Stand),
        (0.35f, Hunched),
        (0.75f, Hunched with { Lift = new(0f, -0.44f, 0f), ThighL = new(-8f, 0f, -3f), ThighR = new(-8f, 0f, 3f), ShinL = new(92f, 0f, 0f), ShinR = new(92f, 0f, 0f), FootL = new(40f, 0f, 0f), FootR = new(40f, 0f, 0f) }),
        (1f, Hunched with { Lift = new(0f, -0.46f, 0f), Spine = new(34f, 0f, 0f), ThighL = new(-4f, 0f, -3f), ThighR = new(-4f, 0f, 3f), ShinL = new(94f, 0f, 0f), ShinR = new(94f, 0f, 0f), FootL = new(45f, 0f, 0f), FootR = new(45f, 0f, 0f), ArmL = new(-20f, 0f, -6f), ArmR = new(-20f, 0f, 6f) }));

    private static readonly Pose HandsOnHead = Pose.Stand with
    {
        Spine = new(12f, 0f, 0f), Neck = new(14f, 0f, 0f),
        ArmL = new(-135f, 0f, -48f), ArmR = new(-135f, 0f, 48f), ForearmL = new(-120f, 0f, 0f), ForearmR = new(-120f, 0f, 0f),
    };

    /// <summary>Hands clutching the head, which shakes slowly from side to side.</summary>
    public static readonly AnimationClip Despair = Clip("Despair", 2f, true,
        (0f, HandsOnHead),
        (0.25f, HandsOnHead with { Neck = new(14f, 16f, 0f), Hips = new(0f, 4f, 0f) }),
        (0.5f, HandsOnHead),
        (0.75f, HandsOnHead with { Neck = new(14f, -16f, 0f), Hips = new(0f, -4f, 0f) }),
        (1f, HandsOnHead));

    public static readonly AnimationClip[] Win = [Cheer, FistPump];

    public static readonly AnimationClip[] Lose = [Slump, Despair];
}
