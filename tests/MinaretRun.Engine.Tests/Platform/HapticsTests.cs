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

        Assert.Equal(new[] { kind, kind }, haptics.Impulses);
    }

    [Fact]
    public void The_desktop_version_honours_the_switch()
    {
        var haptics = new DesktopHaptics();
        haptics.Heavy();
        haptics.Enabled = false;
        haptics.Failure();

        Assert.Equal(1, haptics.PlayedCount);
    }
}
