namespace MinaretRun.Engine.Platform;

/// <summary>A gamepad's rumble motors, as the host reaches them. Called on the game thread.</summary>
public interface IRumble
{
    /// <summary>A connected pad has motors that can be driven now.</summary>
    bool Ready { get; }

    /// <summary>
    /// Runs the motors for <paramref name="seconds"/>: the strong (low, heavy) one and the weak (high,
    /// buzzing) one, each 0 to 1. A new call replaces one still running.
    /// </summary>
    void Rumble(float strong, float weak, float seconds);
}
