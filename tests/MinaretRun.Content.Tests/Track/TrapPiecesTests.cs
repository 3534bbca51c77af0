/*
 * Tests the trap mechanisms at three levels. Most tests build a one-trap yard through LevelWith
 * and BuildTrap, then check its wiring or step the world and compare lamps with gates. The gate
 * tests skip the level and put deadly balls around a hand-made TrapGate, to pin its reach and its
 * view of changes. The last two run a whole game through Race, with pointer input and the result
 * screen, and so depend on static game state that Race resets first.
 */
using MinaretRun.Content.Levels;
using MinaretRun.Content.Scenes;
using MinaretRun.Content.Track;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.UI;
using MinaretRun.Game;
using MinaretRun.Game.Flow;
using MinaretRun.Game.Hazards;
using MinaretRun.Game.Race;
using MinaretRun.Game.UI;

namespace MinaretRun.Content.Tests.Track;

public class TrapPiecesTests
{
    /// <summary>
    /// Far enough along the yard for a runner to get going, and well before the finish at 130.
    /// </summary>
    private const float TrapAt = 60f;

    /// <summary>A straight track with the one placement at <see cref="TrapAt"/>, or wherever the placement says.</summary>
    private static LevelDefinition LevelWith(string placement)
    {
        // A word is replaced here instead of interpolating, so the JSON keeps its braces and the
        // caller can pass several placements parted by commas.
        string text = """
            { "format": 1, "level": 1, "name": "Trap yard", "set": 1, "theme": "palace",
              "track": { "width": 8, "segments": [ { "type": "straight", "length": 160 } ] },
              "racers": { "playerSpeed": 5, "opponents": [ { "outfit": "crimson", "lane": 1.8 } ] },
              "finish": { "at": 130 },
              "placements": [ PLACEMENT ] }
            """.Replace("PLACEMENT", placement);
        LevelLoadResult result = LevelLoader.Load("level01.json", text, 1);
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        return result.Level!;
    }

    /// <summary>
    /// The extra text carries its own leading comma, as in , "parts": 3, because it follows the
    /// motion directly.
    /// </summary>
    private static string Trap(string mechanism, string motion, string extra = "")
        => $$"""{ "type": "trap", "at": {{TrapAt}}, "mechanism": "{{mechanism}}", "motion": {{motion}}{{extra}} }""";

    /// <summary>
    /// Returns the first child of "Traps", which is the trap in question only because the level has
    /// a single placement. The world has not run a frame yet: a test that needs movement must step
    /// it.
    /// </summary>
    private static (World World, SceneObject Root) BuildTrap(string placement)
    {
        var world = new World();
        TrackBuilder.Build(world, LevelWith(placement));
        SceneObject traps = world.FindObject("Traps")!;
        return (world, traps.Transform.GetChild(0).Owner);
    }

    /// <summary>
    /// Motions are kept as JSON text so that they go through the level loader as a real file's
    /// would. This one also drives the race in which the runner waits for green.
    /// </summary>
    private static readonly string Slide = """{ "distance": 3, "time": 2, "delay": 1.2 }""";
    private static readonly string Lift = """{ "move": "up", "distance": -8, "time": 1.6, "delay": 1.2 }""";
    private static readonly string Turn = """{ "tween": "rotate", "time": 3 }""";
    private static readonly string Rise = """{ "distance": 1.3, "time": 1.6, "delay": 1.2 }""";
    private static readonly string Crush = """{ "tween": "scale", "time": 1.6, "delay": 1.2, "startDelay": 0.5 }""";
    private static readonly string Pipes = """{ "move": "up", "distance": -3.5, "time": 2, "delay": 1 }""";

    // Mechanism, its motion, the behaviour that runs it, lights it colours, near-miss places (of the default two).
    public static TheoryData<string, string, Type, int, int> Mechanisms => new()
    {
        { "trap1", Slide, typeof(Trap1_Script), 2, 2 },
        { "trap3", Lift, typeof(Trap3_Script), 2, 1 },
        { "trap6", """{ "tween": "rotate", "time": 1.5 }""", typeof(Trap6_Script), 2, 2 },
        { "trap7", Turn, typeof(Trap7_Script), 2, 2 },
        { "trap8", """{ "move": "up", "distance": 2.4, "time": 1.6, "delay": 1 }""", typeof(Trap8_Script), 2, 1 },
        { "trap10", """{ "time": 2.4, "delay": 1 }""", typeof(Trap10_Script), 2, 2 },
        { "trap13", """{ "tween": "rotate", "time": 5 }""", typeof(Trap13_Script), 2, 2 },
        { "trap23", Rise, typeof(Trap23_Script), 2, 2 },
        { "trap26", Crush, typeof(Trap26_Script), 1, 2 },
        { "trapPipe", Pipes, typeof(TrapPipe_Script), 9, 2 },
        { "deathTrap", "{}", typeof(DeathTrap), 2, 0 },
    };

    /// <summary>
    /// Checks the piece as built, before any frame runs, so the wiring must come from the builder
    /// and not from a behaviour's first update.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mechanisms))]
    public void Every_mechanism_builds_its_piece_wired_to_status_lights_and_volumes(string mechanism, string motion, Type behaviour, int lights, int nearMisses)
    {
        // Three parts with three lamps each account for the nine lights in the trapPipe row.
        string extra = mechanism == "trapPipe" ? """, "parts": 3""" : "";
        (World world, SceneObject root) = BuildTrap(Trap(mechanism, motion, extra));
        Transform trap = root.Transform;
        var status = root.GetBehaviour<TrapStatus>()!;
        // The very same material object is asked for, not just one of the same colour.
        Assert.Same(TrapParts.RedMat.Value, status.redMat);
        Assert.NotNull(status.greenMat);
        Assert.NotNull(status.yellowMat);
        Assert.True(status.pathIncrementer > 0f);
        Assert.NotNull(FindIn(trap, behaviour));

        // Every collider is a trigger on the layer ray casts skip: none may stand in the ground test's way.
        var colliders = new List<Collider>();
        // Inactive children are included, so a volume that is switched on only later must keep the
        // rule too.
        root.GetBehavioursInChildren(colliders, includeInactive: true);
        Assert.All(colliders, c =>
        {
            Assert.True(c.IsTrigger, c.Owner.Name);
            Assert.Equal(PhysicsWorld.IgnoreRaycastLayer, c.Owner.Layer);
        });

        // Each deadly collider carries the blast record, which blows up into the trap's explosion.
        var blasts = new List<TrapParentObject>();
        root.GetBehavioursInChildren(blasts, includeInactive: true);
        Assert.NotEmpty(blasts);
        Assert.All(blasts, b => Assert.Equal((b.trapParent, b.trapMainParent), (root.Transform.Find("Body")!.Owner, root)));
        Assert.Contains(blasts, b => b.CompareTag("dead") || b.Owner.Name == "InvisibleCollider");
        blasts[0].BlastEffect();
        // The explosion hangs beside the trap under the same parent, not inside the trap.
        Assert.Equal(trap.Parent, blasts[0].blastTrapEffect!.Transform.Parent);

        var cues = new List<WarningLightCue>();
        root.GetBehavioursInChildren(cues, includeInactive: true);
        Assert.Equal(lights, cues.Count);
        Assert.All(cues, c => Assert.NotNull(c.Lamp));

        var opponentsWait = new List<SceneObject>();
        // Searches the whole world, which works as a check on this trap because it is the only one
        // built.
        world.FindAllWithTag(TrapParts.TrapTag, opponentsWait);
        if (mechanism != "deathTrap") Assert.NotEmpty(opponentsWait);

        // DeathTrap is no TrapMechanismScript, so it takes the other branch, where its own fields
        // are checked instead of status and volumes.
        if (FindIn(trap, typeof(TrapMechanismScript)) is TrapMechanismScript wired)
        {
            Assert.Same(status, wired.statusRef);
            Assert.Equal(nearMisses, wired.nearMissTriggers.Length);
            Assert.All(wired.nearMissTriggers, v => Assert.True(v.Transform.IsChildOf(trap)));
            // The crossed volume lies past every gate the danger sweeps.
            Vector3 crossed = trap.InverseTransformPoint(wired.trapCrossedTrigger!.Transform.Position);
            var gates = new List<TrapGate>();
            root.GetBehavioursInChildren(gates);
            Assert.NotEmpty(gates);
            // It has to beat the furthest exit: with exits at 1 and 7, a crossed volume at 5 would
            // score the runner with one danger still ahead.
            Assert.All(gates, g => Assert.True(crossed.Z > trap.InverseTransformPoint(g.Exit).Z));
            if (wired is SinglePartTrapScript single)
            {
                Assert.Equal(lights, single.warningLightMeshes.Length);
                Assert.NotNull(single.movingPart);
                // The opponents' volume travels with the danger (the spike bed's grows beside it instead).
                if (mechanism != "trap23")
                    Assert.Contains(opponentsWait, v => v.Transform.IsChildOf(single.movingPart!.Transform));
            }
            // Each moving part has its own three lamps, so that one pipe can warn while another is
            // open.
            if (wired is TrapPipe_Script pipes)
                Assert.All(pipes.movingPartAndThierWarning, p => Assert.Equal(3, p.warningLightMeshes.Length));
        }
        else
        {
            DeathTrap hold = Assert.IsType<DeathTrap>(FindIn(trap, typeof(DeathTrap)));
            Assert.Same(root, hold.TrapMainParent);
            Assert.NotNull(hold.blastBoxes_Prefab);
        }
    }

    /// <summary>
    /// Finds the first behaviour that is of the given type or derives from it, inactive ones
    /// included, and gives null when there is none. The type is a runtime value from the theory
    /// rows, which a generic lookup cannot take.
    /// </summary>
    private static Behaviour? FindIn(Transform root, Type type)
    {
        var all = new List<Behaviour>();
        root.Owner.GetBehavioursInChildren(all, includeInactive: true);
        return all.Find(type.IsInstanceOfType);
    }

    [Theory]
    [InlineData("trap1", true)]
    [InlineData("trap3", true)]
    [InlineData("trap6", true)]
    [InlineData("trap7", true)]
    [InlineData("trap8", true)]
    [InlineData("trap10", true)]
    [InlineData("trap13", true)]
    [InlineData("trap23", true)]
    [InlineData("trap26", true)]
    [InlineData("trapPipe", true)]
    [InlineData("deathTrap", false)]
    public void The_danger_sweeps_the_race_line_and_leaves_it_clear_between_strokes(string mechanism, bool opens)
    {
        (World world, SceneObject root) = BuildTrap(Trap(mechanism, MotionOf(mechanism)));
        // Filled by the builder for traps that open; each gate marks a stretch of the race line
        // that the danger sweeps.
        var gates = new List<TrapGate>();
        root.GetBehavioursInChildren(gates);
        if (!opens)
        {
            // The barricade marks no gate (nothing will open it): watch its stretch all the same.
            TrapGate watch = world.CreateObject("Watch").AddBehaviour<TrapGate>();
            (watch.Entry, watch.Exit, watch.Trap) = (root.Transform.TransformPoint(new Vector3(0f, 0f, -1f)), root.Transform.TransformPoint(new Vector3(0f, 0f, 1f)), root.Transform);
            // The hand-made gate spans one unit either side of the trap's origin and joins the
            // list, so the loop below treats it like the others.
            gates.Add(watch);
        }
        bool blocked = false, clear = false;
        for (int frame = 0; frame < 60 * 10; frame++)
        {
            world.Frame(1f / 60f, World.DrawNothing);
            // The first 1.2 s are left out so that only the running cycle is judged, not the
            // trap's start.
            if (world.Time.Time < 1.2f) continue;
            foreach (TrapGate gate in gates)
            {
                // Results are pooled over the gates and frames: one blocked look and one clear
                // look anywhere are enough.
                if (gate.IsBlocked()) blocked = true;
                else clear = true;
            }
        }
        Assert.True(blocked, "the danger never crossed the race line");
        // For the barricade this demands that not a single look was clear, so it must block the
        // line throughout.
        Assert.Equal(opens, clear);
    }

    /// <summary>
    /// Looks the motion up in the Mechanisms rows, so the theories that name only a mechanism use
    /// the same motion as the wiring test. An unknown name throws instead of running a trap with no
    /// motion.
    /// </summary>
    private static string MotionOf(string mechanism)
    {
        foreach (object[] row in Mechanisms)
            if ((string)row[0] == mechanism) return (string)row[1];
        throw new ArgumentException(mechanism);
    }

    [Theory]
    [InlineData("trap1", "")]
    [InlineData("trap3", "")]
    [InlineData("trap23", "")]
    [InlineData("trap26", "")]
    [InlineData("trap26", """, "killOnlyOnRed": true""")]
    [InlineData("trapPipe", """, "parts": 2""")]
    public void A_green_lamp_means_the_race_line_is_clear_and_red_blinks_with_its_bar(string mechanism, string extra)
    {
        (World world, SceneObject root) = BuildTrap(Trap(mechanism, MotionOf(mechanism), extra));
        var gates = new List<TrapGate>();
        root.GetBehavioursInChildren(gates);
        var cues = new List<WarningLightCue>();
        root.GetBehavioursInChildren(cues);
        // Gathers the stages that really occurred, since the checks in the loop say nothing about
        // a stage that is not reached.
        var seen = new HashSet<WarningLightCue.Stage>();
        bool redDark = false;
        for (int frame = 0; frame < 60 * 12; frame++)
        {
            world.Frame(1f / 60f, World.DrawNothing);
            foreach (WarningLightCue cue in cues)
            {
                seen.Add(cue.Current);
                // A lamp answers for the gate of its own part: the nearest one along the track.
                TrapGate gate = Nearest(gates, cue.Transform.Position);
                // The rule runs one way only: green must mean clear, but a clear line may still
                // show yellow or red, for instance just before the danger moves in.
                if (cue.Current == WarningLightCue.Stage.Green)
                    Assert.False(gate.IsBlocked(), $"green at {world.Time.Time:0.00} s while the line is blocked");
                if (cue.Current == WarningLightCue.Stage.Red)
                {
                    Assert.True(cue.Bar!.ActiveSelf);
                    // A single dark frame while red is enough to prove the blinking, so the flag
                    // only ever turns on.
                    redDark |= !cue.Lit;
                }
                else Assert.True(cue.Lit && !cue.Bar!.ActiveSelf);
            }
        }
        // Guards against an empty pass: a lamp stuck on yellow would satisfy each check in the
        // loop.
        Assert.Contains(WarningLightCue.Stage.Green, seen);
        Assert.Contains(WarningLightCue.Stage.Red, seen);
        Assert.True(redDark, "a red lamp never blinked off");
    }

    /// <summary>
    /// A small deadly ball put just inside or just outside the reach of a long gate's outermost
    /// samples (its ends, its top, its side), or deadly but under another root: only a touch of this
    /// trap's part blocks, wherever along the stretch it lands.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.85f, 6f, true, true)]
    [InlineData(0f, 1.95f, 0f, true, false)]
    [InlineData(0f, 0.45f, 6.5f, true, true)]
    [InlineData(0f, 0.45f, -0.6f, true, false)]
    [InlineData(0.5f, 0.9f, 3f, true, true)]
    [InlineData(0.7f, 0.9f, 3f, true, false)]
    [InlineData(0f, 0.9f, 3f, false, false)]
    public void A_gate_is_blocked_by_a_touch_of_its_own_deadly_parts_anywhere_along_it(float x, float y, float z, bool underTrap, bool blocked)
    {
        var world = new World();
        SceneObject trap = world.CreateObject("Trap");
        SceneObject other = world.CreateObject("Other");
        // The gate runs 6 units along Z from the origin and is tied to the trap, so only deadly
        // parts beneath that root can block it.
        TrapGate gate = world.CreateObject("Gate", trap.Transform).AddBehaviour<TrapGate>();
        (gate.Entry, gate.Exit, gate.Trap) = (Vector3.Zero, new Vector3(0f, 0f, 6f), trap.Transform);
        SceneObject ball = world.CreateObject("Ball", (underTrap ? trap : other).Transform);
        ball.Tag = TrapParts.DeadTag;
        ball.Transform.Position = new Vector3(x, y, z);
        // Samples reach 0.45 and the ball adds 0.1, so contact ends at 0.55 from a sample. At a
        // height of 1.85 the ball is 0.5 above the top sample at 1.35 and blocks; at 1.95 it is
        // 0.6 away and does not. The rows for the ends and the side bracket the same limit.
        ball.AddBehaviour<SphereCollider>().Radius = 0.1f;
        world.Frame(1f / 60f, World.DrawNothing);

        Assert.Equal(blocked, gate.IsBlocked());
    }

    /// <summary>
    /// Several deadly parts under one trap: any one of them touching a sample blocks, whichever comes
    /// first, and a ball off the top row's corner, whose box reaches into a sample's box while the ball
    /// itself stays clear, leaves the line clear.
    /// </summary>
    [Theory]
    [InlineData("the far part first", true)]
    [InlineData("the touching part first", true)]
    [InlineData("only the box reaches", false)]
    public void A_gate_with_several_deadly_parts_is_blocked_by_any_one_that_touches(string layout, bool blocked)
    {
        var world = new World();
        SceneObject trap = world.CreateObject("Trap");
        TrapGate gate = world.CreateObject("Gate", trap.Transform).AddBehaviour<TrapGate>();
        (gate.Entry, gate.Exit, gate.Trap) = (Vector3.Zero, new Vector3(0f, 0f, 6f), trap.Transform);
        // Parts become children of the trap in the order of the calls, which is what the two
        // "first" layouts vary: a gate that stopped at its first part would miss the second.
        void Ball(Vector3 at, float radius)
        {
            SceneObject part = world.CreateObject("Part", trap.Transform);
            part.Tag = TrapParts.DeadTag;
            part.Transform.Position = at;
            part.AddBehaviour<SphereCollider>().Radius = radius;
        }
        var far = new Vector3(8f, 0.9f, 3f);
        // 0.6 to the side of the line, within 0.45 + 0.2 = 0.65, so it touches; the far ball, 8
        // units out, cannot.
        var near = new Vector3(0.6f, 0.9f, 3f);
        // In the last layout the boxes do overlap: the ball's starts at 0.3 sideways and 1.65 up,
        // while the sample's ends at 0.45 and 1.8. Only a true distance check tells them apart.
        switch (layout)
        {
            case "the far part first": Ball(far, 0.5f); Ball(near, 0.2f); break;
            case "the touching part first": Ball(near, 0.2f); Ball(far, 0.5f); break;
            // 0.6 out and 0.6 up from the top sample (height 1.35): 0.85 from it, beyond 0.45 + 0.3.
            default: Ball(new Vector3(0.6f, 1.95f, 3f), 0.3f); break;
        }
        world.Frame(1f / 60f, World.DrawNothing);

        Assert.Equal(blocked, gate.IsBlocked());
    }

    /// <summary>
    /// Lines along each axis, across the diagonal and down a slope, with a deadly ball dropped at random
    /// around each: the gate that looks only at its trap's parts answers as a gate without a trap root,
    /// which asks the world's query at every sample.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 6f)]
    [InlineData(0f, 0f, 0f, 5f, 0f, 0f)]
    [InlineData(10f, 2f, -4f, 14.5f, 2f, 0.3f)]
    [InlineData(-3f, 6f, 100f, 1f, 3.5f, 97f)]
    public void A_gate_answers_as_the_worlds_query_at_every_sample_would(float ex, float ey, float ez, float xx, float xy, float xz)
    {
        var world = new World();
        SceneObject trap = world.CreateObject("Trap");
        Vector3 entry = new(ex, ey, ez), exit = new(xx, xy, xz);
        TrapGate own = world.CreateObject("Gate", trap.Transform).AddBehaviour<TrapGate>();
        (own.Entry, own.Exit, own.Trap) = (entry, exit, trap.Transform);
        // Trap is left unset here, which makes this gate the reference that the faster one is
        // measured against.
        TrapGate anywhere = world.CreateObject("Open gate").AddBehaviour<TrapGate>();
        (anywhere.Entry, anywhere.Exit) = (entry, exit);
        SceneObject ball = world.CreateObject("Ball", trap.Transform);
        ball.Tag = TrapParts.DeadTag;
        var sphere = ball.AddBehaviour<SphereCollider>();
        world.Frame(1f / 60f, World.DrawNothing);

        // A fixed seed repeats the same drops on each run, so a failure can be reproduced.
        var random = new Random(7);
        int blocked = 0, clear = 0;
        for (int i = 0; i < 300; i++)
        {
            // Runs from -0.2 to 1.2, so some drops land beyond either end of the line.
            float along = (float)random.NextDouble() * 1.4f - 0.2f;
            // Up to 1.5 to each side, and from 0.5 below the line to 2.5 above it, which covers
            // the samples and the space around them.
            var off = new Vector3((float)random.NextDouble() * 3f - 1.5f, (float)random.NextDouble() * 3f - 0.5f, (float)random.NextDouble() * 3f - 1.5f);
            // The ball moves without a new frame in between, so both gates must answer from its
            // present position.
            ball.Transform.Position = Vector3.Lerp(entry, exit, along) + off;
            sphere.Radius = 0.05f + (float)random.NextDouble() * 0.4f;
            bool expected = anywhere.IsBlocked();
            Assert.True(expected == own.IsBlocked(), $"ball at {ball.Transform.Position}, radius {sphere.Radius}");
            if (expected) blocked++; else clear++;
        }
        // Equal answers prove little if they are all the same, so each outcome must come up more
        // than 30 times in the 300 drops.
        Assert.True(blocked > 30 && clear > 30, $"{blocked} blocked, {clear} clear: the drops do not test both ways");
    }

    /// <summary>
    /// The gate keeps its trap's deadly colliders between looks: whatever changes after a look (a part
    /// put under the trap or taken out, a collider added, a tag changed, a part disabled or destroyed)
    /// shows at the next one.
    /// </summary>
    [Theory]
    [InlineData("moved in", false, true)]
    [InlineData("moved out", true, false)]
    [InlineData("collider added", false, true)]
    [InlineData("tagged dead", false, true)]
    [InlineData("untagged", true, false)]
    [InlineData("disabled", true, false)]
    [InlineData("destroyed", true, false)]
    public void A_gate_sees_changes_to_its_trap_made_after_it_last_looked(string change, bool before, bool after)
    {
        var world = new World();
        SceneObject trap = world.CreateObject("Trap");
        SceneObject other = world.CreateObject("Other");
        TrapGate gate = world.CreateObject("Gate", trap.Transform).AddBehaviour<TrapGate>();
        (gate.Entry, gate.Exit, gate.Trap) = (Vector3.Zero, new Vector3(0f, 0f, 6f), trap.Transform);
        // Each case starts with exactly one thing missing or in place, and the switch below
        // changes just that.
        SceneObject ball = world.CreateObject("Ball", (change == "moved in" ? other : trap).Transform);
        ball.Tag = change == "tagged dead" ? SceneObject.Untagged : TrapParts.DeadTag;
        // Right on the line at mid-height, so the position does not decide the outcome in any
        // case.
        ball.Transform.Position = new Vector3(0f, 0.9f, 3f);
        if (change != "collider added") ball.AddBehaviour<SphereCollider>().Radius = 0.1f;
        world.Frame(1f / 60f, World.DrawNothing);
        // More than a check of the starting state: this look makes the gate gather its colliders,
        // and without it the second look would have nothing stale to trip over.
        Assert.Equal(before, gate.IsBlocked());

        switch (change)
        {
            case "moved in": ball.Transform.SetParent(trap.Transform); break;
            case "moved out": ball.Transform.SetParent(other.Transform); break;
            case "collider added": ball.AddBehaviour<SphereCollider>().Radius = 0.1f; break;
            case "tagged dead": ball.Tag = TrapParts.DeadTag; break;
            case "untagged": ball.Tag = SceneObject.Untagged; break;
            case "disabled": ball.GetBehaviour<SphereCollider>()!.Enabled = false; break;
            case "destroyed": world.Destroy(ball); break;
        }
        // The change is followed by one frame before the second look, as it would be in play.
        world.Frame(1f / 60f, World.DrawNothing);
        Assert.Equal(after, gate.IsBlocked());
    }

    /// <summary>
    /// Compares world Z only, which is enough because the yard's track is straight: with gates at
    /// 60 and 66 a lamp at 62 belongs to the first. The list must not be empty, and on a tie the
    /// earlier gate stays.
    /// </summary>
    private static TrapGate Nearest(List<TrapGate> gates, Vector3 p)
    {
        TrapGate best = gates[0];
        foreach (TrapGate g in gates)
            if (MathF.Abs(g.Transform.Position.Z - p.Z) < MathF.Abs(best.Transform.Position.Z - p.Z)) best = g;
        return best;
    }

    /// <summary>
    /// The rows are colours between the lamp colours, not the exact ones. With red at 1 and blue at
    /// 0.08, a green of 0.35 still reads as red while 0.5 reads as yellow.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.12f, 0.08f, WarningLightCue.Stage.Red)]
    [InlineData(1f, 0.5f, 0.08f, WarningLightCue.Stage.Yellow)]
    [InlineData(1f, 0.35f, 0.08f, WarningLightCue.Stage.Red)]
    [InlineData(0.5f, 0.9f, 0.2f, WarningLightCue.Stage.Green)]
    [InlineData(0.2f, 0.2f, 0.2f, WarningLightCue.Stage.Off)]
    public void The_cue_reads_a_blended_lamp_as_its_nearest_stage(float r, float g, float b, WarningLightCue.Stage stage)
    {
        // Classify needs only the four reference colours, so the cue is made without a world or a
        // lamp.
        var cue = new WarningLightCue { Green = TrapParts.GreenLight, Yellow = TrapParts.YellowLight, Red = TrapParts.RedLight, Off = TrapParts.OffLight };
        Assert.Equal(stage, cue.Classify(new Color(r, g, b)));
    }

    [Fact]
    public void Loose_obstacles_stay_out_of_the_rays_and_alternate_crates_and_pots()
    {
        var world = new World();
        // The first obstacle gives no mass and the second gives 2, which the check on masses below
        // reads back as a default of 1 and a value taken from the file.
        TrackBuilder.Build(world, LevelWith("""{ "type": "obstacle", "at": 50 }, { "type": "obstacle", "at": 53, "mass": 2 }"""));
        var obstacles = new List<ObstacleScript>();
        world.FindBehaviours(obstacles);
        // Relies on the obstacles being found in the order in which they were placed.
        Assert.Equal(["Crate", "Pot"], obstacles.Select(o => o.Owner.Name));
        Assert.Equal([1f, 2f], obstacles.Select(o => o.obstacle_mass));
        foreach (ObstacleScript o in obstacles)
        {
            // A ray down through the obstacle finds the walkway beneath it.
            Vector3 top = o.Transform.Position + Vector3.UnitY * 3f;
            Assert.True(world.Physics.Raycast(top, -Vector3.UnitY, out RaycastHit hit));
            // The solid box inside the obstacle is no trigger, yet the ray must pass it too and
            // reach the deck, or the ground test would take a crate for the floor.
            Assert.Equal("Deck", hit.Collider.Owner.Name);
            Assert.True(o.Owner.GetBehaviour<BoxCollider>()!.IsTrigger);
            // Two boxes do different jobs: the outer one only reports a touch, the inner one is
            // the body that collides.
            Assert.False(o.Transform.Find("Solid")!.Owner.GetBehaviour<BoxCollider>()!.IsTrigger);
        }
    }

    // Headless races against one trap

    private static (HeadlessHost Host, UiManager Hud, TweenController Race) Race(string trap)
    {
        // Managers and counters are static and outlive a test, so they are reset before the host
        // starts and the new scenes fill them again.
        GameStatics.ResetForNewRun();
        LevelDefinition level = LevelWith(trap);
        var list = new BuildList()
            .Add(GameBuildList.StartupScene, FrameScenes.Startup)
            .Add(GameBuildList.SharedScene, FrameScenes.Shared)
            .Add(LevelManager.MapSceneName, FrameScenes.Map);
        // Registered under level 1's scene name but assembled from the yard, so the game's own
        // flow loads the test track.
        list.Add(GameBuildList.LevelSceneName(1), scene => LevelScene.Assemble(scene.World, level));
        var host = new HeadlessHost(list) { DrawsFrames = true };
        host.World.Ui.ScreenSize = new Vector2(1280f, 720f);
        host.Start(GameBuildList.LevelSceneName(1));
        // Gives the scenes time to load and the start screen time to appear; only then are
        // UiManager.instance and its start button there to be used.
        host.RunFor(1.5f);
        UiManager hud = UiManager.instance!;
        // Presses the first button on the start screen, as a player would, instead of starting the
        // race directly.
        host.Click(hud.startUI!.GetBehaviourInChildren<Button>()!.Owner);
        host.RunFor(0.3f);
        return (host, hud, TweenController.instance!);
    }

    [Fact]
    public void Holding_straight_into_shut_doors_ends_the_run_through_the_track_status()
    {
        // The doors wait shut long past the runner's arrival.
        (HeadlessHost host, UiManager hud, TweenController race) = Race(Trap("trap1", """{ "distance": 3, "time": 2, "startDelay": 60 }"""));
        Vector2 centre = host.World.Ui.ScreenSize * 0.5f;
        // Taken as a baseline and compared afterwards, so the test does not count on the static
        // counter being zero.
        int nearMisses = UiManager.nearMissPops;
        host.PointerDown(centre);
        // The 30 s limit stays well under the doors' start delay of 60 s, so they cannot open
        // during the run.
        Assert.True(host.RunUntil(() => hud.ResultControlsActive, 30f), "the run never ended");
        Assert.True(hud.gameOverUI!.Owner.ActiveInHierarchy);
        // Brushing the doors' edge on the way into them is the crash, not a near miss.
        Assert.Equal(nearMisses, UiManager.nearMissPops);
        float reached = Vector3.Distance(race.playerCar.car!.Transform.Position, race.waypoints[0].Position);
        // On a straight track the distance from the first waypoint is the distance run: the runner
        // must stop between 58 and 60, at the doors and not beyond them.
        Assert.InRange(reached, TrapAt - 2f, TrapAt);
    }

    [Fact]
    public void A_runner_that_waits_for_the_green_lamps_passes_the_doors_and_scores_the_crossing()
    {
        (HeadlessHost host, UiManager hud, TweenController race) = Race(Trap("trap1", Slide));
        SceneObject trap = host.World.FindObject("Trap trap1")!;
        var status = trap.GetBehaviour<TrapStatus>()!;
        var lamp = trap.GetBehaviourInChildren<WarningLightCue>()!;
        Transform runner = race.playerCar.car!.Transform;
        Vector2 centre = host.World.Ui.ScreenSize * 0.5f;
        // The two counters are added up because the crossing may score as either kind, depending
        // on how close the doors came.
        int pops = UiManager.nearMissPops + UiManager.perfectPops;

        host.PointerDown(centre);
        // In the trap's space Z is negative in front of the doors, so this holds until the runner
        // is 3 units short of them.
        Assert.True(host.RunUntil(() => trap.Transform.InverseTransformPoint(runner.Position).Z > -3f, 20f));
        host.PointerUp(centre);
        // Stopped in front of the doors: wait for them to shut and open again, then go on green.
        Assert.True(host.RunUntil(() => lamp.Current == WarningLightCue.Stage.Red, 10f));
        // Waiting for red first makes this the start of a fresh green; a green already showing on
        // arrival could be about to end.
        Assert.True(host.RunUntil(() => lamp.Current == WarningLightCue.Stage.Green, 10f));
        // Confirms that releasing the pointer really stopped the runner: it must still stand 1 to
        // 3.5 units in front of the doors after the whole wait.
        Assert.InRange(trap.Transform.InverseTransformPoint(runner.Position).Z, -3.5f, -1f);
        host.PointerDown(centre);
        Assert.True(host.RunUntil(() => status.trapCrossFlag, 5f), "the runner never got past the doors");

        Assert.False(hud.gameOverUI!.Owner.ActiveInHierarchy);
        // Exactly one more: a crossing counted twice fails here as well as one that was missed.
        Assert.Equal(pops + 1, UiManager.nearMissPops + UiManager.perfectPops);
        // Exceptions end up in the world's log, so the run could look fine without this check.
        Assert.Equal(0, host.World.Log.ExceptionCount);
    }
}
