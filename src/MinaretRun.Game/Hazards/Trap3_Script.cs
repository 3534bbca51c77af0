namespace MinaretRun.Game.Hazards;

/// <summary>
/// A slide trap on the part's local y; its bands fit a negative <c>moveDistance</c> (open above shut).
/// The bands sit 4.5 above the shut point and 2.5 below the open one, so the part must travel at
/// least 7 (<c>moveDistance</c> ≤ −7), or the light never leaves red.
/// </summary>
public class Trap3_Script : SlideTrapScript
{
    protected override float Watched(Transform part) => part.LocalPosition.Y;

    protected override bool Opened(float c) => c > openPoint - 2.5f;

    protected override bool Opening(float c) => c > shutPoint + 4.5f;

    protected override bool Shut(float c) => c < shutPoint + 4.5f;

    protected override bool Closing(float c) => c < openPoint - 2.5f;
}
