using System.Collections;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Game.Hazards;

/// <summary>
/// A trap whose part slides along one axis between its placed (shut) position and an open one
/// <c>moveDistance</c> back. The lights go red at the shut band, green at the open band and ease to
/// yellow while the part travels between them.
/// </summary>
public abstract class SlideTrapScript : SinglePartTrapScript
{
    /// <summary>The watched coordinate of the moving part.</summary>
    protected abstract float Watched(Transform part);

    protected abstract bool Opened(float c);

    protected abstract bool Opening(float c);

    protected abstract bool Shut(float c);

    protected abstract bool Closing(float c);

    protected override IEnumerator StartTrap()
    {
        if (movingPart is not null) shutPoint = Watched(movingPart.Transform);
        yield return SettleFromShutPoint();
    }

    // Runs from the first frame: until the wiring the open point is still 0.
    protected override void OnAfterUpdate()
    {
        if (movingPart is null) return;
        float c = Watched(movingPart.Transform);
        if (trapShut)
        {
            if (Opened(c)) Reach(shut: false, statusRef?.greenMat, TrapStatus.trapStage.GREEN);
            else if (Opening(c)) Travel();
        }
        // A part that opened this frame meets the shut test at once.
        if (trapOpen)
        {
            if (Shut(c)) Reach(shut: true, statusRef?.redMat, TrapStatus.trapStage.RED);
            else if (Closing(c)) Travel();
            else if (rest.StrokeDue(c, Time.DeltaTime, movingPart))
            {
                CopyLight(warningLightMeshes, statusRef?.yellowMat);
                SetStage(TrapStatus.trapStage.YELLOW);
            }
        }
    }

    private RestWatch rest;

    /// <summary>The part got to an end: the light takes that end's colour at once.</summary>
    private void Reach(bool shut, Material? light, TrapStatus.trapStage stage)
    {
        MarkShut(shut);
        CopyLight(warningLightMeshes, light);
        SetStage(stage);
    }

    private void Travel()
    {
        BlendLightTowardYellow(warningLightMeshes);
        SetStage(TrapStatus.trapStage.YELLOW);
    }

    private void SetStage(TrapStatus.trapStage stage)
    {
        if (statusRef is not null) statusRef.currentTrapStage = stage;
    }
}
