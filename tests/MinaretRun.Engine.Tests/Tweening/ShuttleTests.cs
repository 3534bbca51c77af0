/*
 * Tests chains of tweens in which each finished move starts the next through a callback given by
 * name. Shuttle moves its object out in movePing and back in movePong, each naming the other as
 * its completion callback, so after Begin the motion goes on until the stop flag is set or the
 * tweens are stopped. The tests drive the world frame by frame and compare position, rotation and
 * the journal of stroke starts with an ideal timetable.
 */
using System.Numerics;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Tweening;
using static MinaretRun.Engine.Tests.Tweening.TweenKit;

namespace MinaretRun.Engine.Tests.Tweening;

/// <summary>A there-and-back shuttle chained through completion callbacks by name, as trap parts do it.</summary>
public sealed class Shuttle : Behaviour
{
    public float pingDelay;
    public float pongDelay;
    public float moveDelay = 1f;
    public bool isTurnablee;
    public float _startAngle;
    public float _endAngle = 180f;
    public bool stopItweeen;
    /// <summary>
    /// Counts strokes when they are requested, before their pause has passed, and not when they
    /// finish.
    /// </summary>
    public int Strokes;
    public List<(string Stroke, float Time)>? Journal;

    public void Begin(Vector3 movement)
    {
        // The first stroke is requested before the pauses are lengthened, so it alone uses the
        // configured pingDelay. Later pauses have 0.2 s more, which leaves the configured rest in
        // full before the turn: with 0.5 the turn starts after 0.7 - 0.2 = 0.5 s.
        movePing(movement);
        if (isTurnablee)
        {
            pingDelay += 0.2f;
            pongDelay += 0.2f;
        }
    }

    private void movePing(Vector3 movement)
    {
        // The flag is read only when a stroke is about to start, so a move already under way still
        // runs to its end.
        if (stopItweeen) return;
        // Delayed by 0.2 s less than the move and lasting 0.2 s, the turn ends just as the move
        // begins.
        if (isTurnablee) World.Tweens.RotateTo(Owner, y: _startAngle).Local().Delay(pingDelay - 0.2f).Time(0.2f).Ease(Ease.Linear);
        Strokes++;
        Journal?.Add(("ping", Time.Time));
        // The target is worked out from the position at the moment of the call, so the previous
        // stroke must have reached its end exactly or the path would drift. The callback is found
        // by its text, so renaming movePong means changing this string too.
        World.Tweens.MoveTo(Owner, Transform.LocalPosition + movement).Local()
            .Delay(pingDelay).Time(moveDelay).Ease(Ease.Linear).OnComplete("movePong", movement);
    }

    private void movePong(Vector3 movement)
    {
        if (stopItweeen) return;
        if (isTurnablee) World.Tweens.RotateTo(Owner, y: _endAngle).Local().Delay(pongDelay - 0.2f).Time(0.2f).Ease(Ease.Linear);
        Strokes++;
        Journal?.Add(("pong", Time.Time));
        // Subtracting the same vector that was handed on leads back to the start of the previous
        // stroke.
        World.Tweens.MoveTo(Owner, Transform.LocalPosition - movement).Local()
            .Delay(pongDelay).Time(moveDelay).Ease(Ease.Linear).OnComplete("movePing", movement);
    }
}

public class ShuttleTests
{
    private static Shuttle MakeShuttle(World world, float pingDelay, float pongDelay, bool turns = false)
    {
        var parent = world.CreateObject("trap");
        // The shifted and turned parent makes local and world axes differ, so a move made in world
        // space would miss the expected local positions.
        parent.Transform.Position = new Vector3(50, 0, 0);
        parent.Transform.LocalRotation = Mathx.FromEuler(0, 90, 0);
        var part = world.CreateObject("blade", parent.Transform);
        var shuttle = part.AddBehaviour<Shuttle>();
        shuttle.pingDelay = pingDelay;
        shuttle.pongDelay = pongDelay;
        shuttle.moveDelay = 2f * 0.5f; // a tween time of 2 s: one second per stroke
        shuttle.isTurnablee = turns;
        shuttle.Journal = new();
        return shuttle;
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(0.07f)]
    public void A_shuttle_takes_one_second_per_stroke_plus_its_pauses_at_any_frame_rate(float dt)
    {
        var world = new World();
        var shuttle = MakeShuttle(world, pingDelay: 0.5f, pongDelay: 0.25f);
        shuttle.Begin(new Vector3(0, 0, -3));

        // One cycle: rest 0.5, out 1 s, rest 0.25, back 1 s.
        static float Ideal(double t)
        {
            // For example, t = 4 gives c = 1.25, which is 0.75 s into the outward move, so z =
            // -2.25.
            double c = t % 2.75;
            if (c < 0.5) return 0f;
            if (c < 1.5) return (float)(-3 * (c - 0.5));
            if (c < 1.75) return -3f;
            return (float)(-3 + 3 * (c - 1.75));
        }

        double now = 0;
        for (int frame = 0; frame < (int)(12 / dt); frame++)
        {
            world.Frame(dt);
            now += dt;
            float z = shuttle.Transform.LocalPosition.Z;
            // The tolerance is far below the travel of one frame, 0.05 units at 60 frames a
            // second. Time left over when a stroke ends inside a frame must therefore count
            // towards the next one.
            Assert.True(MathF.Abs(z - Ideal(now)) < 2e-3f, $"at {now:0.000}s z = {z}, expected {Ideal(now)}");
        }

        // Each stroke is asked for in the first frame after the previous one ended, and never drifts.
        var strokes = shuttle.Journal!;
        Assert.True(strokes.Count >= 8);
        for (int i = 0; i < strokes.Count; i++)
        {
            // Integer division gives the number of whole cycles: stroke 3 is the second pong, due
            // at 2.75 + 1.5 = 4.25 s.
            double ideal = i / 2 * 2.75 + (i % 2 == 1 ? 1.5 : 0);
            Assert.Equal(i % 2 == 0 ? "ping" : "pong", strokes[i].Stroke);
            Assert.InRange(strokes[i].Time, ideal - 1e-3, ideal + dt + 1e-3);
        }
    }

    [Fact]
    public void A_turning_shuttle_turns_in_the_last_fifth_of_a_second_before_each_stroke()
    {
        var world = new World();
        var shuttle = MakeShuttle(world, pingDelay: 0.5f, pongDelay: 0.25f, turns: true);
        shuttle.Begin(new Vector3(0, 0, -3));
        const float dt = 0.05f;

        // Later pauses are 0.2 s longer: out 0.5 – 1.5, turn 1.75 – 1.95, back 1.95 – 2.95,
        // turn 3.45 – 3.65, out 3.65 – 4.65 (the first pause alone is the configured one).
        var expectations = new (float Time, float Yaw, float Z)[]
        {
            (1.5f, 0f, -3f), (1.75f, 0f, -3f), (1.85f, 90f, -3f), (1.95f, 180f, -3f),
            (2.45f, 180f, -1.5f), (2.95f, 180f, 0f), (3.45f, 180f, 0f), (3.55f, 270f, 0f), (3.65f, 0f, 0f), (4.15f, 0f, -1.5f),
        };
        float now = 0f;
        foreach (var (time, yaw, z) in expectations)
        {
            // Run rounds to whole frames, so the listed times have to be multiples of dt; from
            // 1.75 to 1.85 is two frames.
            Run(world, time - now, dt);
            now = time;
            // The turn back continues upwards from 180 through 270 to 360. The check measures the
            // angle between the rotations, so 360 matches the expected 0.
            AssertRotation(Mathx.FromEuler(0, yaw, 0), shuttle.Transform.LocalRotation, 0.5f);
            Assert.True(MathF.Abs(shuttle.Transform.LocalPosition.Z - z) < 1e-2f, $"at {time}s z = {shuttle.Transform.LocalPosition.Z}");
        }
    }

    [Fact]
    public void Setting_the_stop_flag_lets_the_stroke_finish_and_stopping_all_ends_the_chain_at_once()
    {
        var world = new World();
        var flagged = MakeShuttle(world, 0f, 0f);
        var stopped = MakeShuttle(world, 0f, 0f);
        flagged.Begin(new Vector3(1, 0, 0));
        stopped.Begin(new Vector3(1, 0, 0));
        Run(world, 0.5f);

        flagged.stopItweeen = true;
        // StopAll drops the running move where it is and does not call its completion callback, so
        // this shuttle stays near 0.5 with one stroke, while the flagged one goes on to 1.
        world.Tweens.StopAll(stopped.Owner);
        Run(world, 3f);

        Assert.Equal(1, flagged.Strokes);
        Assert.Equal(1f, flagged.Transform.LocalPosition.X, 4);
        // No tween is left on the flagged object, because its movePong returned before creating
        // one.
        Assert.False(world.Tweens.IsTweening(flagged.Owner));
        Assert.Equal(1, stopped.Strokes);
        Assert.Equal(0.5f, stopped.Transform.LocalPosition.X, 2);
    }
}
