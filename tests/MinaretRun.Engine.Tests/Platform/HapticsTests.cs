/*
 * Covers two haptics implementations: a headless one that lists the impulses it was asked for, and
 * a desktop one that turns each kind into two motor strengths and a duration for a gamepad. The
 * first is driven by method name from a data table, the second through a fake pad whose readiness
 * the test switches.
 */
using MinaretRun.Engine.Platform;

namespace MinaretRun.Engine.Tests.Platform;

public class HapticsTests
{
    public static TheoryData<string, HapticKind> Calls => new()
    {
        { nameof(IHaptics.Light), HapticKind.Light },
        { nameof(IHaptics.Medium), HapticKind.Medium },
        { nameof(IHaptics.Heavy), HapticKind.Heavy },
        { nameof(IHaptics.Failure), HapticKind.Failure },
    };

    private static void Call(IHaptics haptics, string method)
    {
        switch (method)
        {
            case nameof(IHaptics.Light): haptics.Light(); break;
            case nameof(IHaptics.Medium): haptics.Medium(); break;
            case nameof(IHaptics.Heavy): haptics.Heavy(); break;
            // Any other name ends up here, so a new method needs a case of its own as well as a
            // row in Calls.
            default: haptics.Failure(); break;
        }
    }

    [Theory]
    [MemberData(nameof(Calls))]
    public void Each_impulse_is_recorded_while_enabled_and_skipped_while_off(string method, HapticKind kind)
    {
        var haptics = new HeadlessHaptics();
        Assert.True(haptics.Enabled);

        Call(haptics, method);
        haptics.Enabled = false;
        Call(haptics, method);
        haptics.Enabled = true;
        Call(haptics, method);

        // Three calls leave two entries: the one made while off is dropped, not held back until
        // haptics are on again.
        Assert.Equal(new[] { kind, kind }, haptics.Impulses);
    }

    /// <summary>
    /// Records whatever it is sent without looking at Ready, so a call to a pad that is not ready
    /// would show up in Played.
    /// </summary>
    private sealed class FakeRumble : IRumble
    {
        public bool Ready { get; set; }
        public List<(float Strong, float Weak, float Seconds)> Played { get; } = new();
        public void Rumble(float strong, float weak, float seconds) => Played.Add((strong, weak, seconds));
    }

    [Fact]
    public void The_desktop_version_plays_on_a_ready_pad_only_and_says_which_device_it_has()
    {
        var pad = new FakeRumble();
        var haptics = new DesktopHaptics(pad);
        Assert.Equal(HapticDevice.None, haptics.Device);
        haptics.Heavy();
        Assert.Empty(pad.Played);

        pad.Ready = true;
        Assert.Equal(HapticDevice.Gamepad, haptics.Device);
        haptics.Heavy();
        haptics.Enabled = false;
        haptics.Failure();
        Assert.Equal([DesktopHaptics.Shape(HapticKind.Heavy)], pad.Played);
        // Of three impulses the pad played one, yet the count is two: the one without a ready pad
        // counts, the one made while disabled does not.
        Assert.Equal(2, haptics.PlayedCount);
        Assert.Equal(HapticDevice.None, new DesktopHaptics().Device);
        Assert.Equal(HapticDevice.BuiltIn, new HeadlessHaptics().Device);
    }

    [Fact]
    public void Each_impulse_is_felt_more_than_the_one_before_it()
    {
        HapticKind[] order = [HapticKind.Light, HapticKind.Medium, HapticKind.Heavy, HapticKind.Failure];
        for (int i = 1; i < order.Length; i++)
        {
            var (s0, w0, t0) = DesktopHaptics.Shape(order[i - 1]);
            var (s1, w1, t1) = DesktopHaptics.Shape(order[i]);
            // The motors are compared by their sum, so one may weaken if the other makes up for
            // it: from 0.2 + 0.6 to 0.7 + 0.3 passes, as 1.0 exceeds 0.8. The duration must grow
            // as well.
            Assert.True(s1 + w1 > s0 + w0 && t1 > t0, $"{order[i]} should be felt more than {order[i - 1]}");
            Assert.InRange(s1, 0f, 1f);
            Assert.InRange(w1, 0f, 1f);
        }
    }
}
