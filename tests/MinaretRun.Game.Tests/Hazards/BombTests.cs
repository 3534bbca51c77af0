/*
 * Checks the bomb thrower and the flight of its bombs in a bare World, without scenes or a host.
 * ThrowRig places the hand, aim point and explosion, and its prefab records each bomb it makes so
 * that tests can count and follow them. Tests either call Throw directly or advance frames until
 * the thrower acts by itself, and the explosion becoming active is the sign of a landing.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Engine.UI;
using MinaretRun.Game.Hazards;

namespace MinaretRun.Game.Tests.Hazards;

public class BombTests
{
    /// <summary>A thrower whose hand is at (0, 1, 0), aiming at a landing point under a marker parent, with its explosion beside it.</summary>
    private sealed class ThrowRig
    {
        /// <summary>
        /// The default targetDur of 100 seconds keeps timed throws out of tests that call Throw
        /// themselves: their longest wait, 1000 frames at 1/24 second, is about 42 seconds.
        /// </summary>
        public ThrowRig(Vector3 landing, float firingAngle = 45f, float targetDur = 100f)
        {
            GameStatics.ResetForNewRun();
            World = new World(seed: 2);
            SceneObject thrower = World.CreateObject("monkey");
            Thrower = thrower.AddBehaviour<TestBomb>();
            Thrower.targetDur = targetDur;
            SceneObject hand = World.CreateObject("hand", thrower.Transform);
            hand.Transform.Position = new Vector3(0f, 1f, 0f);
            SceneObject marks = World.CreateObject("marks");
            // The parent stands off the origin, so a mix-up of local and world positions would
            // shift the landing point by one unit in z.
            marks.Transform.Position = new Vector3(0f, 0f, 1f);
            SceneObject target = World.CreateObject("aim", marks.Transform);
            target.Transform.Position = landing;
            SceneObject effect = World.CreateObject("explosion", marks.Transform);
            effect.SetActive(false);
            Thrower.spawnPoint = hand.Transform;
            Thrower.target = target.Transform;
            Thrower.effect = effect.Transform;
            Thrower.bomb = new Prefab("Bomb", w =>
            {
                SceneObject bomb = w.CreateObject("Bomb");
                bomb.AddBehaviour<ThrowBomb>().firingAngle = firingAngle;
                Bombs.Add(bomb);
                return bomb;
            });
            // One frame lets the thrower start up; the flight test then expects the explosion to
            // be at the landing point before a throw.
            World.Frame(0.02f);
        }

        public World World { get; }

        public TestBomb Thrower { get; }

        public List<SceneObject> Bombs { get; } = [];

        public SceneObject Effect => Thrower.effect!.Owner;
    }

    [Theory]
    [InlineData(45f, 0f, 1f, 9.8f, 1f / 60f)]
    [InlineData(30f, 4f, -2f, 12f, 1f / 144f)]
    [InlineData(60f, -6f, 3f, 3f, 1f / 24f)]
    public void The_bomb_comes_down_on_the_aimed_point_at_any_frame_rate(float angle, float x, float y, float z, float frameSeconds)
    {
        var landing = new Vector3(x, y, z);
        var rig = new ThrowRig(landing, angle);
        Assert.Equal(landing, rig.Effect.Transform.Position);
        rig.Thrower.Throw();
        SceneObject bomb = rig.Bombs.Single();
        ThrowBomb flight = bomb.GetBehaviour<ThrowBomb>()!;
        Assert.Equal(landing, flight.target!.Transform.Position);

        // The distance is the straight line from hand to landing, height included. Launch speed is
        // sqrt(d * 9.8 / sin 2θ), and the duration is d over its part along that line. In the
        // second row the offset (4, -3, 12) gives d = 13, a speed of about 12.13 and a duration of
        // about 1.24 seconds.
        float d = Vector3.Distance(new Vector3(0f, 1f, 0f), landing);
        float theta = angle * MathF.PI / 180f;
        float expected = d / (MathF.Sqrt(d * 9.8f / MathF.Sin(2f * theta)) * MathF.Cos(theta));
        Assert.Equal(expected, flight.flightDuration, 3);

        // Half way the bomb is off the straight line by a quarter of d·tan θ, on its own up side.
        float peak = 0f;
        // The frame limit makes a bomb that never lands fail the asserts below instead of hanging
        // the test.
        int frames = 0;
        while (!rig.Effect.ActiveSelf && frames++ < 1000)
        {
            rig.World.Frame(frameSeconds);
            Vector3 p = bomb.Transform.Position;
            // Measured along the bomb's own up direction, because the line to the landing point
            // may slope.
            peak = MathF.Max(peak, Vector3.Dot(p - new Vector3(0f, 1f, 0f), bomb.Transform.Up));
        }
        Assert.True(Vector3.Distance(landing, bomb.Transform.Position) < 1e-3f, "landed at " + bomb.Transform.Position);
        // The slack of 2% of the distance is there because frames seldom fall exactly on
        // mid-flight. For d = 13 at 30 degrees the peak is about 1.88, give or take 0.26.
        Assert.Equal(d * MathF.Tan(theta) / 4f, peak, 0.02f * d);

        // Rounding down and adding one covers at least the wanted time: at 1/24 second, 0.15 gives
        // 3 + 1 = 4 frames. The bomb goes first, and the explosion outlasts it.
        for (int i = 0; i < (int)(0.15f / frameSeconds) + 1; i++) rig.World.Frame(frameSeconds);
        Assert.True(bomb.IsDestroyed);
        Assert.True(flight.target.IsDestroyed);
        Assert.True(rig.Effect.ActiveSelf);
        for (int i = 0; i < (int)(0.4f / frameSeconds) + 1; i++) rig.World.Frame(frameSeconds);
        Assert.False(rig.Effect.ActiveSelf);
    }

    [Fact]
    public void With_forty_five_degrees_a_point_nine_point_eight_away_is_reached_in_root_two_seconds_and_one_at_the_hand_at_once()
    {
        var rig = new ThrowRig(new Vector3(0f, 1f, 9.8f));
        rig.Thrower.Throw();
        Assert.Equal(MathF.Sqrt(2f), rig.Bombs[0].GetBehaviour<ThrowBomb>()!.flightDuration, 4);

        // A zero distance must give a zero duration, not a division of zero by zero, and the
        // explosion shows without a frame being run.
        var still = new ThrowRig(new Vector3(0f, 1f, 0f));
        still.Thrower.Throw();
        Assert.Equal(0f, still.Bombs[0].GetBehaviour<ThrowBomb>()!.flightDuration);
        Assert.True(still.Effect.ActiveSelf);
    }

    [Fact]
    public void The_thrower_throws_every_three_seconds_and_at_once_on_the_jump_button_which_restarts_the_count()
    {
        var rig = new ThrowRig(new Vector3(0f, 1f, 6f), targetDur: 3f);
        void RunUntil(float time)
        {
            while (rig.World.Time.Time < time) rig.World.Frame(1f / 60f);
        }

        // The margins of 0.05 seconds around each due time allow for frames of 1/60 second, which
        // do not land on it exactly.
        RunUntil(2.95f);
        Assert.Empty(rig.Bombs);
        RunUntil(3.05f);
        Assert.Single(rig.Bombs);
        RunUntil(6.05f);
        Assert.Equal(2, rig.Bombs.Count);

        RunUntil(7f);
        rig.World.Ui.QueueKey(UiKey.Space, true);
        rig.World.Frame(1f / 60f);
        // Releasing the key after the frame keeps it from counting as held later on.
        rig.World.Ui.QueueKey(UiKey.Space, false);
        Assert.Equal(3, rig.Bombs.Count);
        // The old count would have thrown at about 9 seconds. Still having three bombs at 9.9
        // shows that the press at 7 restarted it, making the next throw due at about 10.
        RunUntil(9.9f);
        Assert.Equal(3, rig.Bombs.Count);
        RunUntil(10.1f);
        Assert.Equal(4, rig.Bombs.Count);
    }
}
