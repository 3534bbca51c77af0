using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Tests.Core;

public class ClockTests
{
    [Theory]
    [InlineData(1f, 0.02f, 10, 10)]      // one step a frame
    [InlineData(1f, 1f / 60f, 60, 50)]    // 60 fps: 50 steps a second
    [InlineData(0f, 0.02f, 10, 0)]        // paused: no steps
    [InlineData(0.5f, 0.02f, 10, 5)]      // half speed: every other frame
    [InlineData(2f, 0.02f, 10, 20)]       // double speed: two a frame
    [InlineData(1f, 0.25f, 4, 50)]        // long frames: every step of them runs
    [InlineData(1f, 5f, 2, 33)]           // a stall: clamped to a third of a second
    [InlineData(4f, 0.25f, 2, 40)]        // fast and long: capped at twenty
    public void Physics_steps_follow_scaled_time_with_a_cap_per_frame(float timeScale, float frameSeconds, int frames, int expectedSteps)
    {
        var world = new World();
        world.Time.TimeScale = timeScale;
        var counter = world.CreateObject("c").AddBehaviour<StepCounter>();
        for (int i = 0; i < frames; i++) world.Frame(frameSeconds);
        Assert.Equal(expectedSteps, counter.Steps);
        Assert.All(counter.DeltaSeen, d => Assert.Equal(0.02f, d));
    }

    [Fact]
    public void Scaled_unscaled_and_real_time_advance_separately()
    {
        var world = new World();
        world.Time.TimeScale = 0.5f;
        world.Frame(0.1f);
        world.Frame(2f);
        Assert.Equal(0.1f * 0.5f + (1f / 3f) * 0.5f, world.Time.Time, 4);
        Assert.Equal(0.1f + 1f / 3f, world.Time.UnscaledTime, 4);
        Assert.Equal(2.1, world.Time.RealTimeSinceStartup, 6);
        // Frames count ticks of at most one physics step of scaled time: 0.05 s makes 3, a sixth of a second 9.
        Assert.Equal(3 + 9, world.Time.FrameCount);
    }

    private sealed class StepCounter : Behaviour
    {
        public int Steps;
        public List<float> DeltaSeen = new();
        protected internal override void OnPhysicsStep() { Steps++; DeltaSeen.Add(Time.DeltaTime); }
    }
}
