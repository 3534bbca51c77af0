using System.Collections;
using MinaretRun.Engine.Rendering;

namespace MinaretRun.Game.Hazards;

/// <summary>
/// A trap whose trigger volume grows and shrinks with the moving part, and whose invisible collider
/// is deadly only while the light is red.
/// </summary>
public class Trap23_Script : SinglePartTrapScript
{
    /// <summary>The volume whose depth follows the moving part.</summary>
    public Transform? trapTrigger;

    /// <summary>Tagged "dead" on red, "Untagged" otherwise.</summary>
    public SceneObject? invisibleCollider;

    public float initialScaleX, currentScaleX;

    public bool trapStarted;

    // The light material last copied onto light 0.
    private Material? _shown;

    protected override void OnCreate() => trapStarted = false;

    protected override IEnumerator StartTrap()
    {
        if (movingPart is not null) shutPoint = movingPart.Transform.LocalPosition.Z;
        if (trapTrigger is not null) initialScaleX = currentScaleX = trapTrigger.LocalScale.X;
        yield return SettleFromShutPoint();
        trapStarted = true;
    }

    protected override void OnAfterUpdate()
    {
        if (!trapStarted || movingPart is null) return;
        float t = Progress(movingPart.Transform.LocalPosition.Z, shutPoint, openPoint);
        currentScaleX = initialScaleX * t;
        if (trapTrigger is not null)
        {
            Vector3 s = trapTrigger.LocalScale;
            trapTrigger.LocalScale = new Vector3(s.X, s.Y, currentScaleX);
            trapTrigger.Owner.SetActive(currentScaleX >= 0.25f);
        }
        bool red = t >= 0.75f;
        bool due = rest.StrokeDue(movingPart.Transform.LocalPosition.Z, Time.DeltaTime, movingPart);
        CopyLight(warningLightMeshes, t < 0.25f && !due ? statusRef?.greenMat : red ? statusRef?.redMat : statusRef?.yellowMat, ref _shown);
        if (invisibleCollider is not null) invisibleCollider.Tag = red ? "dead" : SceneObject.Untagged;
    }

    private RestWatch rest;
}
