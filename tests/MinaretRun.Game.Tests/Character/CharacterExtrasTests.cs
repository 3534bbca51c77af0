/*
 * Checks three character behaviours frame by frame: a scripted head nod, the random choice of a
 * dance, and the figure that appears at the finish. The tests build their own worlds after
 * resetting the game statics, and run one frame before acting so that the behaviours have set
 * themselves up. They then advance time in fixed steps and read the outcome from transforms,
 * animator parameters or the clip player. The nod tests count time cumulatively, so changing one
 * Run length shifts each check after it.
 */
using MinaretRun.Engine.Animation;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;
using MinaretRun.Game.Character;
using MinaretRun.Game.UI;

namespace MinaretRun.Game.Tests.Character;

public class CharacterExtrasTests
{
    private const float Frame = 0.02f;

    private static void Run(World world, float seconds)
    {
        // Rounds instead of truncating, because a float division that lands just under a whole
        // number would otherwise lose a frame: 0.3 s must give 15 frames, not 14.
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) world.Frame(Frame, World.DrawNothing);
    }

    /// <summary>
    /// DeltaAngle from zero turns the angle into a signed one, so a backward tilt reported as 340°
    /// reads as -20° and can be compared with the expected degrees.
    /// </summary>
    private static float PitchOf(Transform t) => Mathx.DeltaAngle(0f, Mathx.ToEuler(t.LocalRotation).X);

    // Nods

    /// <summary>A head under a neck, turned 30° at rest so that "back to rest" is not the identity.</summary>
    private static (World World, NeckScript Nod) Head()
    {
        GameStatics.ResetForNewRun();
        var world = new World();
        SceneObject neck = world.CreateObject("Neck");
        SceneObject head = world.CreateObject("Head", neck.Transform);
        head.Transform.LocalEulerAngles = new Vector3(0f, 30f, 0f);
        NeckScript nod = head.AddBehaviour<NeckScript>();
        // The script captures its rest rotation during this frame, so the head must already be
        // turned; turning it later would leave initialLocalRotation out of step with the pose.
        world.Frame(Frame, World.DrawNothing);
        return (world, nod);
    }

    /// <summary>
    /// Follows one nod by its clock: full tilt by 0.5 s, easing under way at 0.6 s, partly back at
    /// 0.9 s, and at rest by 1.6 s. Both directions must share these times and differ only in the
    /// sign of the pitch.
    /// </summary>
    [Theory]
    [InlineData(true, 20f)]
    [InlineData(false, -20f)]
    public void A_nod_swings_out_then_eases_back_and_lands_exactly_at_rest(bool ahead, float degrees)
    {
        var (world, nod) = Head();
        // Despite its name, this is the transform the script sits on: the 30° yaw checked below
        // belongs to the Head object, while its parent, Neck, is never turned.
        Quaternion rest = nod.neck!.LocalRotation;
        Assert.Same(nod, NeckScript.instance);
        Assert.Equal(rest, nod.initialLocalRotation);

        if (ahead) nod.bobbleAhead();
        else nod.bobbleBehind();
        Run(world, 0.5f);
        // The target adds the rest rotation's x component (0 here) to the twenty degrees.
        Assert.Equal(degrees, PitchOf(nod.neck), 1);
        Assert.Equal(30f, Mathx.ToEuler(nod.neck.LocalRotation).Y, 1);
        Assert.False(nod.resetRotation);

        Run(world, 0.1f);
        Assert.True(nod.resetRotation);
        Run(world, 0.3f);
        // The range proves a gradual return: the pitch has left twenty degrees but has not yet
        // reached zero.
        Assert.InRange(MathF.Abs(PitchOf(nod.neck)), 1f, 8f);

        Run(world, 0.7f);
        Assert.False(nod.resetRotation);
        // Compared without a tolerance, so the end of the reset has to assign the stored rotation;
        // easing that only comes close would fail.
        Assert.Equal(rest, nod.neck.LocalRotation);
    }

    [Fact]
    public void A_second_nod_within_the_first_ones_reset_restarts_the_swing_and_the_reset_and_the_first_reset_never_lands()
    {
        var (world, nod) = Head();
        Quaternion rest = nod.initialLocalRotation;

        nod.bobbleAhead();
        Run(world, 0.3f);
        // Called 0.3 s into the first nod, before its swing has ended, so each time of the second
        // nod is offset by 0.3 s.
        nod.bobbleBehind();

        // The first nod would be easing back from 0.55 s; the second swings to its end at 0.8 s and eases from 0.85 s.
        Run(world, 0.3f);
        Assert.False(nod.resetRotation);
        Run(world, 0.2f);
        // Swung from the first nod's tilt, the target takes that rotation's x component (about 0.17) off the twenty degrees.
        Assert.InRange(PitchOf(nod.neck!), -19.95f, -19.7f);

        Run(world, 0.1f);
        Assert.True(nod.resetRotation);
        // Past 1.55 s, where the first nod would have snapped to rest: still easing, for the second.
        Run(world, 0.7f);
        Assert.True(nod.resetRotation);
        Assert.NotEqual(rest, nod.neck!.LocalRotation);

        // The clock now reads 1.9 s, just past 1.85 s, where the second nod's own reset lands
        // (1.55 s plus the 0.3 s offset).
        Run(world, 0.3f);
        Assert.False(nod.resetRotation);
        Assert.Equal(rest, nod.neck.LocalRotation);
    }

    // Dances

    [Fact]
    public void Each_dancer_picks_a_dance_from_0_to_4_at_start_and_a_crowd_covers_all_five()
    {
        GameStatics.ResetForNewRun();
        // The parameter starts at -1, outside the valid range, so a dancer that never picks a
        // dance fails the range check instead of passing as dance 0.
        AnimatorController controller = new AnimatorControllerBuilder("Dance").Integer("animationNum", -1).State("Dance").Build();
        var seen = new HashSet<int>();
        // Four seeds with ten dancers each give 40 picks. If the five dances are equally likely,
        // the chance of one being missed is below one in a thousand.
        for (int seed = 1; seed <= 4; seed++)
        {
            var world = new World(seed: seed);
            var animators = new List<Animator>();
            for (int i = 0; i < 10; i++)
            {
                SceneObject dancer = world.CreateObject("Dancer" + i);
                Animator animator = dancer.AddBehaviour<Animator>();
                animator.Controller = controller;
                dancer.AddBehaviour<DanceAnimation>();
                animators.Add(animator);
            }
            world.Frame(Frame, World.DrawNothing);
            foreach (Animator animator in animators)
            {
                int dance = animator.GetInteger("animationNum");
                Assert.InRange(dance, 0, 4);
                // The test never assigns charAnimator, so the script has to find it, and it must
                // be the animator on its own object, not another dancer's.
                Assert.Same(animator, animator.Owner.GetBehaviour<DanceAnimation>()!.charAnimator);
                seen.Add(dance);
            }
        }
        Assert.Equal(5, seen.Count);
    }

    // The finish figure

    private static readonly AnimationClip Hooray = new AnimationClip("Hooray", 1f, loop: true).RotationKey("Arm", 0f, new Vector3(0f, 0f, 150f));
    private static readonly AnimationClip Yay = new AnimationClip("Yay", 1f, loop: true).RotationKey("Arm", 0f, new Vector3(0f, 0f, 120f));
    private static readonly AnimationClip Alas = new AnimationClip("Alas", 1f).RotationKey("Arm", 0f, new Vector3(20f, 0f, 0f));

    /// <summary>
    /// Sets up the finish of a level with the given clip lists. The lists go to the UiManager and
    /// nothing here hands that object to the handler, so the handler has to find it by itself.
    /// </summary>
    private sealed class FinishScene
    {
        public FinishScene(AnimationClip?[] win, AnimationClip?[] lose)
        {
            GameStatics.ResetForNewRun();
            World = new World(seed: 5);
            UiManager ui = World.CreateObject("HUD").AddBehaviour<UiManager>();
            ui.winAnimationClips = win;
            ui.looseAnimationClips = lose;

            Stand = World.CreateObject("Stand");
            // The handler is given only the plinth's mesh, yet the tests expect Stand, the parent,
            // to be switched off; the two-level layout tells hiding the parent from hiding the
            // mesh.
            SceneObject plinth = World.CreateObject("Plinth", Stand.Transform);
            SceneObject place = World.CreateObject("Place");
            // Position and yaw both differ from the defaults, so a figure left where it was
            // created fails the placement checks.
            place.Transform.SetPositionAndRotation(new Vector3(3f, 1f, 40f), Mathx.FromEuler(0f, 180f, 0f));

            Handler = World.CreateObject("Finish").AddBehaviour<AnimationHandler>();
            Handler.charMesh = plinth.AddBehaviour<MeshRenderer>();
            Handler.endPosition = place.Transform;
            Handler.finishPointChar = new Prefab("FinishFigure", w =>
            {
                SceneObject root = w.CreateObject("FinishFigure");
                w.CreateObject("Arm", root.Transform);
                root.AddBehaviour<ClipPlayer>();
                return root;
            });
            // Clips are bound during this first frame, so the lists, the prefab and the end
            // position must be set before it.
            World.Frame(Frame);
        }

        public World World { get; }

        public SceneObject Stand { get; }

        public AnimationHandler Handler { get; }

        /// <summary>
        /// Looked up on each read, so a test sees null as long as no object of that name can be
        /// found.
        /// </summary>
        public SceneObject? Figure => World.FindObject("FinishFigure");
    }

    [Theory]
    [InlineData(true, new[] { "Hooray", "Yay" })]
    [InlineData(false, new[] { "Alas" })]
    public void The_outcome_puts_a_fresh_figure_at_the_end_position_in_place_of_the_stand_playing_a_clip_of_its_list(bool won, string[] list)
    {
        var scene = new FinishScene([Hooray, Yay], [Alas]);

        scene.Handler.PlayAnimOnChar(won);
        scene.World.Frame(Frame);

        SceneObject figure = scene.Figure!;
        Assert.True(figure.ActiveSelf);
        Assert.Equal(new Vector3(3f, 1f, 40f), figure.Transform.Position);
        Assert.Equal(180f, Mathx.ToEuler(figure.Transform.Rotation).Y, 2);
        Assert.False(scene.Stand.ActiveSelf);
        ClipPlayer player = figure.GetBehaviour<ClipPlayer>()!;
        Assert.True(player.IsPlaying);
        // Either winning clip is accepted, because the handler picks from the list; this check
        // also limits the names that reach the switch below.
        Assert.Contains(player.CurrentClipName, list);
        Assert.Same(player.GetClip(player.CurrentClipName!), player.CurrentClipName switch { "Hooray" => Hooray, "Yay" => Yay, _ => Alas });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_no_clip_for_the_outcome_the_figure_takes_its_place_and_plays_nothing(bool won)
    {
        // Covers two kinds of missing clip: a win gets an empty list, while a loss gets a list
        // whose single entry is null. The other list holds a real clip, which must not be played
        // as a substitute.
        var scene = new FinishScene(won ? [] : [Hooray], won ? [Alas] : [null]);

        scene.Handler.PlayAnimOnChar(won);
        scene.World.Frame(Frame);

        ClipPlayer player = scene.Figure!.GetBehaviour<ClipPlayer>()!;
        Assert.False(player.IsPlaying);
        // The other outcome's clips were bound at level start; none was played.
        Assert.Null(player.CurrentClipName);
        // Swapping the stand for the figure does not depend on having a clip to play.
        Assert.False(scene.Stand.ActiveSelf);
        Assert.Equal(0, scene.World.Log.ExceptionCount);
    }

    /// <summary>
    /// Passes a valid winning clip to the overload, so the missing figure and the untouched stand
    /// come from the overload itself, not from bad input.
    /// </summary>
    [Fact]
    public void The_clip_and_name_form_plays_nothing()
    {
        var scene = new FinishScene([Hooray], [Alas]);
        scene.Handler.PlayAnimOnChar(Hooray, "Hooray");
        scene.World.Frame(Frame);
        Assert.Null(scene.Figure);
        Assert.True(scene.Stand.ActiveSelf);
    }
}
