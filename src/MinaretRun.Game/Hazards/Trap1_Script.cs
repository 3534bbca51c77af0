namespace MinaretRun.Game.Hazards;

/// <summary>
/// A slide trap on the part's local z; its bands fit a positive <c>moveDistance</c> (open below shut).
/// Below 2 the open band reaches into the shut band and the light never leaves red.
/// </summary>
public class Trap1_Script : SlideTrapScript
{
    protected override float Watched(Transform part) => part.LocalPosition.Z;

    protected override bool Opened(float c) => c < openPoint + 0.5f;

    protected override bool Opening(float c) => c < shutPoint - 1.5f;

    protected override bool Shut(float c) => c > shutPoint - 1.5f;

    protected override bool Closing(float c) => c > openPoint + 0.5f;
}
