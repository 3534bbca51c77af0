using System.Collections;

namespace MinaretRun.Game.Monetization;

/// <summary>Waits that the promotion uses wherever the game's time scale must not reach.</summary>
public static class StaticCoroutine
{
    /// <summary>Ends once <paramref name="delay"/> seconds of real time have passed, checking once per frame.</summary>
    public static IEnumerator WaitForRealTime(World world, float delay)
    {
        double end = world.Time.RealTimeSinceStartup + delay;
        while (world.Time.RealTimeSinceStartup < end) yield return null;
    }
}
