using System.Collections;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Game.Hazards;

/// <summary>A mechanism with one moving part and one set of warning lights.</summary>
public abstract class SinglePartTrapScript : TrapMechanismScript
{
    /// <summary>Light 0 carries the colour; the others share its material from the wiring step on.</summary>
    public MeshRenderer[] warningLightMeshes = System.Array.Empty<MeshRenderer>();

    public TrapTweenScript? movingPart;

    /// <summary>The watched coordinate of the moving part in its shut and its open position.</summary>
    public float shutPoint, openPoint;

    /// <summary>Which end the part was last found at.</summary>
    public bool trapShut, trapOpen;

    /// <summary>Records the end the part was found at: shut, or else open.</summary>
    protected void MarkShut(bool shut)
    {
        trapShut = shut;
        trapOpen = !shut;
    }

    /// <summary>
    /// The start of a part that stands shut where it was placed (<see cref="shutPoint"/>, read by the
    /// caller) and counts as open until its first shut test: after the settling second its open point
    /// lies <c>moveDistance</c> back and the trap is wired.
    /// </summary>
    protected IEnumerator SettleFromShutPoint()
    {
        MarkShut(false);
        yield return WaitSeconds.For(1f);
        if (movingPart is not null) openPoint = shutPoint - movingPart.moveDistance;
        WireTrap(warningLightMeshes);
    }
}
