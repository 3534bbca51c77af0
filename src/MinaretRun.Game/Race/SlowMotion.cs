using System.Collections;
using MinaretRun.Engine.Physics;

namespace MinaretRun.Game.Race;

/// <summary>A volume on the track: the first time the runner enters, time slows to <see cref="timeScale"/>, holds, and comes back.</summary>
public class SlowMotion : Behaviour
{
    /// <summary>The slow-down was tuned per frame of a 60 Hz display; it is paced by that, not by the real frames.</summary>
    private const float ReferenceFrameSeconds = 1f / 60f;

    public float timeScale = 1f;

    /// <summary>Lowering of the time scale per reference frame.</summary>
    public float speed = 0.01f;

    /// <summary>Scaled seconds the slow motion is held.</summary>
    public float duration = 1f;

    private bool flag;

    // Made at the volume's start (an iterator runs nothing until its first step): it runs once, on the runner's entry.
    private IEnumerator? _slowDown;

    protected override void OnStart() => _slowDown = SlowDown();

    protected override void OnTriggerEnter(Collider other)
    {
        if (flag || !other.CompareTag("Player")) return;
        flag = true;
        IEnumerator slowDown = _slowDown ?? SlowDown();
        _slowDown = null;
        StartRoutine(slowDown);
    }

    private IEnumerator SlowDown()
    {
        while (Time.TimeScale > timeScale)
        {
            // Unscaled: the fall must not slow itself down as the scale drops.
            Time.TimeScale = MathF.Max(timeScale, Time.TimeScale - speed * Time.UnscaledDeltaTime / ReferenceFrameSeconds);
            yield return null;
        }
        yield return WaitSeconds.For(duration);
        Time.TimeScale = 1f;
    }
}
