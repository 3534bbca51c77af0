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
}
