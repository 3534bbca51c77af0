/*
 * Builds the racer prefabs in a World with no level scene and checks what the race code relies on:
 * animator parameters, hierarchy and references, hidden effects, bones that the run clip turns,
 * and the stumble of an opponent that is run into. Most tests get a racer through Make, then
 * inspect it straight after instantiation or after stepping frames by hand. Each test creates its
 * own World, so no racer carries over. The stumble test wires up the record and lane behaviour
 * itself, because it sets up no race controller.
 */
using MinaretRun.Content.Levels;
using MinaretRun.Content.Prefabs;
using MinaretRun.Engine.Animation;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Game.Character;
using MinaretRun.Game.Race;

namespace MinaretRun.Content.Tests.Prefabs;

public class RacerPrefabTests
{
    /// <summary>The racer parameters the game's code sets and reads, with their types.</summary>
    public static TheoryData<string, AnimatorParameterType> RacerParameters => new()
    {
        { "stateNum", AnimatorParameterType.Integer }, { "moveChar", AnimatorParameterType.Bool }, { "run", AnimatorParameterType.Bool },
        { "IdleDirection", AnimatorParameterType.Integer }, { "attack", AnimatorParameterType.Integer }, { "HangType", AnimatorParameterType.Integer },
        { "climbX", AnimatorParameterType.Bool }, { "stepUp", AnimatorParameterType.Bool }, { "jumpChar", AnimatorParameterType.Bool },
        { "vaultJump", AnimatorParameterType.Bool }, { "vaultJump2", AnimatorParameterType.Bool }, { "vaultJump3", AnimatorParameterType.Bool },
        { "highJump", AnimatorParameterType.Bool }, { "slide", AnimatorParameterType.Bool }, { "JumpFromWall", AnimatorParameterType.Bool },
        { "wallRun", AnimatorParameterType.Bool }, { "hangHopUp", AnimatorParameterType.Bool }, { "hangHopRight", AnimatorParameterType.Bool },
        { "hangHopLeft", AnimatorParameterType.Bool }, { "climbLadder", AnimatorParameterType.Bool }, { "climbWall", AnimatorParameterType.Bool },
        { "ropeUp", AnimatorParameterType.Bool }, { "dropToFreeHang", AnimatorParameterType.Bool }, { "climbOutOfHang", AnimatorParameterType.Bool },
        { "dropOutOfHang", AnimatorParameterType.Bool }, { "dropOutOfBracedHang", AnimatorParameterType.Bool }, { "dropOutOfFreeHang", AnimatorParameterType.Bool },
        { "animTransforming", AnimatorParameterType.Bool }, { "currentActionTime", AnimatorParameterType.Float }, { "speedMultiplier", AnimatorParameterType.Float },
        { "playerSpeed", AnimatorParameterType.Float }, { "raceFinish", AnimatorParameterType.Bool }, { "danceNumber", AnimatorParameterType.Integer },
        { "matAnimation", AnimatorParameterType.Bool },
    };

    public static TheoryData<string> Racers => new() { "runner", "crimson", "indigo", "emerald", "saffron", "ebony" };

    /// <summary>
    /// Only "runner" gives the player's prefab. Any other name is parsed as an outfit, ignoring
    /// case, so "saffron" becomes Opponent(Outfit.Saffron, 1) and a name that is no Outfit makes
    /// Enum.Parse throw.
    /// </summary>
    private static SceneObject Make(World world, string which) => which == "runner"
        ? world.Instantiate(RacerPrefabs.Runner())
        : world.Instantiate(RacerPrefabs.Opponent(Enum.Parse<Outfit>(which, ignoreCase: true), 1));

    [Theory]
    [MemberData(nameof(RacerParameters))]
    public void Every_racer_animator_declares_the_parameter_with_its_type(string name, AnimatorParameterType type)
    {
        var world = new World();
        foreach (string racer in new[] { "runner", "crimson" })
        {
            Animator animator = Make(world, racer).GetBehaviourInChildren<Animator>()!;
            Assert.True(animator.HasParameter(name, type), $"{racer}: {name} ({type})");
        }
    }

    [Theory]
    [MemberData(nameof(Racers))]
    public void A_racer_carries_everything_the_race_reaches_for(string which)
    {
        var world = new World();
        SceneObject racer = Make(world, which);

        Assert.Equal(which == "runner" ? "Player" : "opponent", racer.Tag);
        CharStateScript state = racer.GetBehaviour<CharStateScript>()!;
        Assert.NotNull(state.characterAnimController);
        // The controller, its animator and the state script must point at one another within this
        // same racer; a reference to another instance would pass a null check but fail
        // Assert.Same.
        Assert.Same(state.characterAnimController!.Owner.GetBehaviour<Animator>(), state.characterAnimController.charAnimator);
        Assert.Same(state, state.characterAnimController.charState);
        // Fixes the nesting as root, then movingCharacter, then the animated figure, so shifting
        // movingCharacter sideways carries the figure while the root stays where it is.
        Assert.True(state.movingCharacter!.IsChildOf(racer.Transform));
        Assert.True(state.characterAnimController.Transform.IsChildOf(state.movingCharacter));
        Assert.All(new[] { state.targetToFollow!.Owner, state.runEffect!, state.runStopEffect!, state.paracute!, state.sword! },
            o => Assert.True(o.Transform.IsChildOf(racer.Transform)));
        Assert.False(state.runEffect!.ActiveSelf);

        CapsuleCollider capsule = racer.GetBehaviour<CapsuleCollider>()!;
        Assert.True(capsule.IsTrigger);
        Assert.True(racer.GetBehaviour<RigidBody>()!.IsKinematic);
        // The race's ground test casts from a unit above the racer: its own capsule must not be what it hits.
        Assert.False(capsule.Raycast(racer.Transform.Position + Vector3.UnitY, -Vector3.UnitY, out _, 5f));
    }

    [Fact]
    public void The_figure_has_the_bones_the_run_clip_moves_and_the_clip_moves_them()
    {
        var world = new World();
        SceneObject runner = Make(world, "runner");
        Animator animator = runner.GetBehaviourInChildren<Animator>()!;
        // Two lists are checked: the figure's own bone names, then those the run clip drives. The
        // second catches a clip that names a bone the rig lacks.
        foreach (string bone in Figure.Bones.All) Assert.NotNull(animator.Transform.Find(bone));
        Assert.All(RacerAnimation.RunBones, bone => Assert.NotNull(animator.Transform.Find(bone)));

        Transform thigh = animator.Transform.Find(Figure.Bones.ThighL)!;
        Transform arm = animator.Transform.Find(Figure.Bones.ArmR)!;
        // The runner starts with both flags false, so they are set here to get it running.
        animator.SetBool("moveChar", true);
        animator.SetBool("run", true);
        // Angles are rounded to whole numbers and collected in sets, so repeats and tiny jitter do
        // not count. Over 60 frames, one second in all, each limb must show at least 11 different
        // values; a frozen limb would give one.
        var thighAngles = new HashSet<int>();
        var armAngles = new HashSet<int>();
        for (int frame = 0; frame < 60; frame++)
        {
            world.Frame(1f / 60f);
            thighAngles.Add((int)MathF.Round(thigh.LocalEulerAngles.X));
            armAngles.Add((int)MathF.Round(arm.LocalEulerAngles.X));
        }
        Assert.True(thighAngles.Count > 10 && armAngles.Count > 10, "the run does not swing the legs and arms");
    }

    [Theory]
    [MemberData(nameof(Racers))]
    public void The_effects_the_state_machine_shows_are_on_the_rig_and_hidden(string which)
    {
        var world = new World();
        SceneObject racer = Make(world, which);
        CharStateScript state = racer.GetBehaviour<CharStateScript>()!;
        SceneObject?[] effects =
        [
            state.runEffect, state.runStopEffect, state.spark, state.sparkDown, state.sparkHit, state.startJumpEff, state.landEffect,
            state.paracute, state.sword, state.mat, state._monkey,
        ];
        // What a flight lifts is not an effect: it stands between the root and the body, carrying the figure up.
        Assert.Same(racer.Transform, state.FlyingCharacter!.Transform.Parent);
        Assert.Same(state.FlyingCharacter.Transform, state.movingCharacter!.Parent);
        Assert.All(effects, e =>
        {
            Assert.NotNull(e);
            Assert.True(e!.Transform.IsChildOf(racer.Transform));
        });
        // One frame runs first, so that code acting at start-up or in the first update has had its
        // chance to show something that should stay hidden.
        world.Frame(1f / 60f);
        Assert.All(effects, e => Assert.False(e!.ActiveInHierarchy, e.Name));

        // The crash burst: loose crates, each on its own body.
        SceneObject boxes = world.Instantiate(state.crashBoxesPrefab!);
        Assert.NotNull(boxes.GetBehaviourInChildren<RigidBody>());

        // The fade works on the material every part of the figure is drawn with.
        CharacterAnimController driver = state.characterAnimController!;
        Assert.NotNull(driver._body);
        Assert.Same(driver._material, driver._body!.Material);
        // Inactive parts are included, and materials are compared by reference: a part with an
        // equal but separate copy is not counted, since changing the driver's material would leave
        // it unfaded. At least 10 renderers must share it.
        var renderers = new List<Engine.Rendering.MeshRenderer>();
        driver.Owner.GetBehavioursInChildren(renderers, includeInactive: true);
        int shared = 0;
        foreach (Engine.Rendering.MeshRenderer r in renderers) if (ReferenceEquals(r.SharedMaterial, driver._material)) shared++;
        Assert.True(shared >= 10, $"only {shared} parts fade with the body");
    }

    [Fact]
    public void Opponents_start_running_the_runner_starts_standing()
    {
        var world = new World();
        Animator runner = Make(world, "runner").GetBehaviourInChildren<Animator>()!;
        Animator opponent = Make(world, "saffron").GetBehaviourInChildren<Animator>()!;

        Assert.False(runner.GetBool("moveChar") || runner.GetBool("run"));
        Assert.True(opponent.GetBool("moveChar") && opponent.GetBool("run"));
        Assert.Equal(1f, runner.GetFloat("playerSpeed"));
    }
    /// <summary>
    /// Lane 0 puts the body on the line, so it is hit; at 1.8 to either side the runner passes it
    /// by. At 3 the body starts farther out still, yet the merge first brings it to the line, so it
    /// stumbles.
    /// </summary>
    [Theory]
    [InlineData(0f, false, true)]
    [InlineData(1.8f, false, false)]
    [InlineData(-1.8f, false, false)]
    [InlineData(3f, true, true)]
    public void An_opponent_stumbles_only_when_the_runner_overtaking_on_the_path_line_meets_its_body(float lane, bool mergedFirst, bool stumbles)
    {
        var world = new World(seed: 3);
        SceneObject runner = world.Instantiate(RacerPrefabs.Runner());
        runner.Transform.Position = new Vector3(0f, 0f, -4f);
        SceneObject opponent = world.Instantiate(RacerPrefabs.Opponent(Outfit.Crimson, 1));
        CharStateScript state = opponent.GetBehaviour<CharStateScript>()!;
        Transform body = state.movingCharacter!;
        // Only the body is shifted; the opponent's root stays on the runner's path. The runner
        // therefore goes through the root in all four cases, and the body's place decides the
        // outcome.
        body.LocalPosition = new Vector3(lane, 0f, 0f);
        // Standing on the path line, far enough along for a bump to count.
        var record = new TweenController.OppCar { car = opponent, charState = state, pathPercentage = 0.5f, carSpeed = 4f };
        opponent.AddBehaviour<OpponentTrapDetector>().oppCarRef = record;
        var lanes = body.Owner.AddBehaviour<OppXmovementScript>();
        world.Frame(0.02f);
        if (mergedFirst)
        {
            // Into the path line, as a "merge" volume asks, after the racer was built in its lane.
            lanes.MergeOpponent();
            // Twenty frames of 0.02 s give the merge 0.4 s to finish before the runner sets off.
            for (int i = 0; i < 20; i++) world.Frame(0.02f);
        }

        // The runner passes along the path line at 10 units a second, its body through the opponent's root.
        for (int i = 0; i < 40; i++)
        {
            runner.Transform.Position += new Vector3(0f, 0f, 0.2f);
            world.Frame(0.02f);
        }

        // A stumble is read from the shared record's speed: anything below the starting 4 counts.
        Assert.Equal(stumbles, record.carSpeed < 4f);
    }
}
