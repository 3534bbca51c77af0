/*
 * Runs particle bursts and line beams inside a real World and checks what they expose after frames
 * of fixed length. MakeBurst hides an object, configures its burst and shows it again, because
 * showing is what starts the burst; tests then step the world with Frame and read AliveCount,
 * IsPlaying and Particles. Frame counts are chosen to fall clearly before or after the lifetime of
 * half a second. The beam test runs no frames and asks for the points directly.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Engine.Tests.Rendering;

public class EffectTests
{
    private static ParticleBurst MakeBurst(World world, bool loop = false)
    {
        SceneObject obj = world.CreateObject("sparks");
        // Hidden while the settings are assigned, so that the burst starts with these values
        // rather than the defaults.
        obj.SetActive(false);
        obj.Transform.Position = new Vector3(1f, 2f, 3f);
        ParticleBurst burst = obj.AddBehaviour<ParticleBurst>();
        burst.Count = 12;
        burst.LifetimeSeconds = 0.5f;
        burst.Speed = 4f;
        burst.Loop = loop;
        obj.SetActive(true);
        return burst;
    }

    [Fact]
    public void A_burst_flies_out_from_its_object_and_is_over_after_its_lifetime()
    {
        var world = new World();
        ParticleBurst burst = MakeBurst(world);
        Assert.True(burst.IsPlaying);
        Assert.Equal(12, burst.AliveCount);
        foreach (Particle p in burst.Particles) Assert.Equal(new Vector3(1f, 2f, 3f), p.Position);

        // Ten frames make 0.4 s, inside the 0.5 s lifetime. At a speed of 4 that is at most 1.6
        // units, and the lower bound of 0.8 allows particles as slow as half speed.
        for (int i = 0; i < 10; i++) world.Frame(0.04f, World.DrawNothing);
        foreach (Particle p in burst.Particles)
        {
            float d = Vector3.Distance(p.Position, new Vector3(1f, 2f, 3f));
            Assert.InRange(d, 0.4f * 4f * 0.5f - 0.01f, 0.4f * 4f + 0.01f);
        }
        // Brings the total to 0.6 s, past the lifetime.
        for (int i = 0; i < 5; i++) world.Frame(0.04f, World.DrawNothing);
        Assert.False(burst.IsPlaying);

        // Hiding and showing again plays it again.
        burst.Owner.SetActive(false);
        burst.Owner.SetActive(true);
        Assert.Equal(12, burst.AliveCount);
    }

    [Theory]
    [InlineData(12)]
    [InlineData(20)]
    [InlineData(0)]
    public void An_effect_built_hidden_has_its_slots_already_and_its_first_show_allocates_nothing(int count)
    {
        var world = new World();
        SceneObject obj = world.CreateObject("sparks");
        obj.SetActive(false);
        ParticleBurst burst = obj.AddBehaviour<ParticleBurst>();
        burst.Count = count;
        Assert.Equal(count, burst.Particles.Length);
        // Another effect shown first, as a level's first effect grows the world's own lists.
        MakeBurst(world);
        world.Frame(0.02f);

        // The counter covers this thread alone, so tests running in parallel do not disturb the
        // difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        obj.SetActive(true);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(count, burst.AliveCount);

        burst.Count = -3;
        Assert.Equal(0, burst.Particles.Length);
    }

    [Fact]
    public void A_loop_keeps_particles_coming_until_stopped()
    {
        var world = new World();
        ParticleBurst loop = MakeBurst(world, loop: true);
        // Five seconds is ten lifetimes, so a burst that did not refill would have ended long ago.
        for (int i = 0; i < 100; i++) world.Frame(0.05f, World.DrawNothing);
        Assert.InRange(loop.AliveCount, 6, 12);
        loop.Stop(clear: false);
        Assert.True(loop.IsPlaying);
        // Stopping without clearing lets living particles finish; 0.55 s outlasts the longest of
        // them.
        for (int i = 0; i < 11; i++) world.Frame(0.05f, World.DrawNothing);
        Assert.False(loop.IsPlaying);
    }

    [Fact]
    public void Effects_repeat_run_to_run_and_leave_the_games_random_stream_alone()
    {
        var a = new World(seed: 7);
        var b = new World(seed: 7);
        ParticleBurst pa = MakeBurst(a);
        ParticleBurst pb = MakeBurst(b);
        a.Frame(0.1f, World.DrawNothing);
        b.Frame(0.1f, World.DrawNothing);
        Assert.Equal(pa.Particles.ToArray(), pb.Particles.ToArray());
        // The first draw from an untouched world with the same seed must match, which would fail
        // if the burst had drawn from a's stream.
        Assert.Equal(new World(seed: 7).Random.Value, a.Random.Value);
    }

    [Fact]
    public void A_beam_runs_from_its_start_to_its_end_and_jitters_only_in_between()
    {
        var world = new World();
        SceneObject start = world.CreateObject("drone");
        SceneObject end = world.CreateObject("enemy");
        end.Transform.Position = new Vector3(10f, 0f, 0f);
        LineBeam beam = world.CreateObject("beam").AddBehaviour<LineBeam>();
        beam.StartObject = start;
        beam.Segments = 8;
        Assert.False(beam.IsVisible);
        beam.EndObject = end;
        beam.JitterAmplitude = 0.5f;
        Assert.True(beam.IsVisible);

        Span<Vector3> points = stackalloc Vector3[16];
        int n = beam.GetPoints(points);
        Assert.Equal(9, n);
        Assert.Equal(Vector3.Zero, points[0]);
        Assert.Equal(new Vector3(10f, 0f, 0f), points[8]);
        bool bent = false;
        for (int i = 1; i < 8; i++)
        {
            Assert.Equal(i * 10f / 8f, points[i].X, 3);
            float off = MathF.Sqrt(points[i].Y * points[i].Y + points[i].Z * points[i].Z);
            // Jitter of up to 0.5 on both Y and Z gives an offset of at most 0.5 * sqrt(2), about
            // 0.707.
            Assert.True(off <= 0.5f * MathF.Sqrt(2f) + 1e-4f);
            bent |= off > 1e-3f;
        }
        Assert.True(bent);

        Vector3[] again = new Vector3[9];
        // No frame has passed, so the jitter must repeat exactly.
        beam.GetPoints(again);
        Assert.Equal(points[..9].ToArray(), again);
    }
}
