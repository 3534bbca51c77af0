using System.Collections;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Game.Race;

/// <summary>A drift zone's floor: it takes its second look shortly after the runner is first inside, and keeps it.</summary>
public class DriftAreaTrigger : Behaviour
{
    public Material? pre_DriftMat;
    public Material? post_DriftMat;

    private bool swapMaterial;
    private MeshRenderer? driftMesh;

    protected override void OnStart()
    {
        swapMaterial = false;
        driftMesh = GetBehaviour<MeshRenderer>();
        if (driftMesh is not null && pre_DriftMat is not null) driftMesh.SharedMaterial = pre_DriftMat;
    }

    // Enter as well as stay: a runner that is inside for a single step still counts.
    protected override void OnTriggerEnter(Collider other) => OnTriggerStay(other);

    protected override void OnTriggerStay(Collider other)
    {
        if (swapMaterial || !other.CompareTag("Player")) return;
        swapMaterial = true;
        // Its own routine: leaving the zone at once does not cancel the swap.
        StartRoutineAfter(0.35f, static (DriftAreaTrigger d) => d.Swap());
    }

    private void Swap()
    {
        if (driftMesh is not null && post_DriftMat is not null) driftMesh.SharedMaterial = post_DriftMat;
    }
}
