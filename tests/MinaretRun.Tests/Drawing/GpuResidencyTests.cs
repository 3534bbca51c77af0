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
}
