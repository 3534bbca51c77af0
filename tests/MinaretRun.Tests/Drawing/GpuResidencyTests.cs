using MinaretRun.Drawing;

namespace MinaretRun.Tests.Drawing;

public class GpuResidencyTests
{
    private sealed class Slot : GpuEntry
    {
        public int Held;

        public override void Reset() => Held = 0;
    }

    [Fact]
    public void Released_entries_come_back_empty_and_new_ids_take_them_without_allocating()
    {
        var released = new List<int>();
        var residency = new GpuResidency<Slot>(slot => released.Add(slot.Held));
        for (int id = 0; id < 100; id++) residency.Use(id).Held = id + 1;
        // Unused for more than 600 frames: every entry goes at the 720th frame's sweep.
        for (int frame = 0; frame < 720; frame++) residency.EndFrame();
        Assert.Equal(100, released.Count);
        Assert.Equal(0, residency.Count);

        int stillHeld = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int id = 1000; id < 1100; id++) stillHeld += residency.Use(id).Held;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, stillHeld);
        Assert.Equal(100, residency.Count);
    }

    [Fact]
    public void Kept_entries_outlast_any_idle_time_until_the_next_keep_round()
    {
        var released = new List<int>();
        var residency = new GpuResidency<Slot>(slot => released.Add(slot.Held));
        residency.BeginKeepRound();
        residency.Keep(1).Held = 1;
        residency.Use(2).Held = 2;
        for (int frame = 0; frame < 2400; frame++) residency.EndFrame();
        // Only the entry that was merely used goes; the kept one waits unseen for the camera.
        Assert.Equal(new[] { 2 }, released);

        residency.BeginKeepRound();
        residency.Keep(3).Held = 3;
        for (int frame = 0; frame < 720; frame++) residency.EndFrame();
        // A new round (the scene is gone) lets the old entry go once idle; the new round's stays.
        Assert.Equal(new[] { 2, 1 }, released);
        Assert.Equal(1, residency.Count);
        Assert.Equal(3, residency.Use(3).Held);
    }
}
