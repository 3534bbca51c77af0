/*
 * Tests how EvdevRumble reads capability masks, chooses a rumble pad and lays out its kernel
 * structures. Device writes small capability files into a temporary tree that stands for the
 * system's device folder, so no hardware is needed.
 */
using System.Runtime.CompilerServices;
using MinaretRun.Input;

namespace MinaretRun.Tests.Input;

public class EvdevRumbleTests : IDisposable
{
    /// <summary>
    /// Only a path at first: Device creates the folder, so Dispose must check that it exists.
    /// </summary>
    private readonly string _sys = Path.Combine(Path.GetTempPath(), "rumble-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_sys)) Directory.Delete(_sys, recursive: true);
    }

    private void Device(string name, string ev, string ff, string key)
    {
        string caps = Path.Combine(_sys, name, "device", "capabilities");
        Directory.CreateDirectory(caps);
        File.WriteAllText(Path.Combine(caps, "ev"), ev + "\n");
        File.WriteAllText(Path.Combine(caps, "ff"), ff + "\n");
        File.WriteAllText(Path.Combine(caps, "key"), key + "\n");
    }

    /// <summary>
    /// Words are hexadecimal, 64 bits each. Bit 0x130 is 304, or 4 * 64 + 48, so it is bit 48 of
    /// the fifth word from the right, which 7fdb000000000000 has set. An empty mask has no bits.
    /// </summary>
    [Theory]
    [InlineData("200013", 0x15, true)]
    [InlineData("120013", 0x15, false)]
    [InlineData("200013", 0x00, true)]
    [InlineData("107030000 0", 0x50, true)]
    [InlineData("107030000 0", 0x10, false)]
    [InlineData("7fdb000000000000 0 0 0 0", 0x130, true)]
    [InlineData("", 0x130, false)]
    public void Capability_masks_are_read_with_the_last_word_first(string mask, int bit, bool set)
        => Assert.Equal(set, EvdevRumble.HasBit(mask, bit));

    [Fact]
    public void The_rumble_pad_is_the_game_controller_whose_force_feedback_lists_rumble()
    {
        // A keyboard, a wheel with force feedback but no rumble, a pad without a motor, then the pad.
        Device("event0", "120013", "0", "10000 7 ff9f207ac14057ff febeffdfffefffff fffffffffffffffe");
        // Has the same ev and ff masks as event3, so only the key mask, where bit 0x130 is clear,
        // can rule it out.
        Device("event1", "20001b", "107030000 0", "1ff0000 0 0 0 0");
        // Has the key mask of event3 but an empty ff mask.
        Device("event2", "1b", "0", "7fdb000000000000 0 0 0 0");
        Device("event3", "20001b", "107030000 0", "7fdb000000000000 0 0 0 0");
        Assert.Equal("event3", EvdevRumble.FindRumblePad(_sys));
        Assert.Null(EvdevRumble.FindRumblePad(Path.Combine(_sys, "none")));
    }

    [Fact]
    public void The_kernel_structures_have_the_kernel_sizes() =>
        Assert.Equal((48, 24), (Unsafe.SizeOf<EvdevRumble.RumbleEffect>(), Unsafe.SizeOf<EvdevRumble.InputEvent>()));
}
