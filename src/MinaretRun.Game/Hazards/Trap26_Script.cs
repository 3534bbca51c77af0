using System.Collections;
using MinaretRun.Engine.Tweening;

namespace MinaretRun.Game.Hazards;

/// <summary>
/// A trap whose part pulses in x scale. While the part rests between strokes the light is green,
/// then yellow for the last 40% of the rest; it turns red as the next stroke throws the part out.
/// With <see cref="killOnlyOnRed"/> the part is deadly only while red.
/// </summary>
public class Trap26_Script : SinglePartTrapScript
{
    public bool trapStarted;

    /// <summary>The moving part's tween.</summary>
    public Tween tweenOnTrap;

    public bool killOnlyOnRed;

    /// <summary>Seconds the part has rested in this pause.</summary>
    public float delayTimer;

    protected override void OnCreate() => trapStarted = false;

    protected override IEnumerator StartTrap()
    {
        if (movingPart is not null) openPoint = movingPart.Transform.LocalScale.X;
        yield return WaitSeconds.For(0.001f);
        yield return WaitSeconds.For(movingPart?.startDelay ?? 0f);
        if (movingPart is not null) shutPoint = movingPart.Transform.LocalScale.X;
        MarkShut(true);
        yield return WaitSeconds.For(1f);
        WireTrap(warningLightMeshes, shareLight: false);
        trapStarted = true;
        delayTimer = 0f;
        if (movingPart is not null) tweenOnTrap = movingPart.activeTween;
    }

    protected override void OnAfterUpdate()
    {
        if (!trapStarted || movingPart is null) return;
        float t = Progress(movingPart.Transform.LocalScale.X, openPoint, shutPoint);
        if (trapOpen && t < 0.05f) MarkShut(true);
        if (t > 0.95f && trapShut) MarkShut(false);
        else if (trapShut)
        {
            if (PartInMotion()) return;
            delayTimer += Time.DeltaTime;
            if (killOnlyOnRed) movingPart.Owner.Tag = SceneObject.Untagged;
            float rested = movingPart.tweenDelay > 0f ? delayTimer / movingPart.tweenDelay : 1f;
            // Yellow for the last 40% of the rest, and never less than the lead a player needs.
            bool warn = rested > 0.6f || delayTimer >= movingPart.tweenDelay - WarningLeadSeconds;
            CopyLight(warningLightMeshes, warn ? statusRef?.yellowMat : statusRef?.greenMat);
            return;
        }
        if (delayTimer != 0f)
        {
            delayTimer = 0f;
            if (killOnlyOnRed) movingPart.Owner.Tag = "dead";
            CopyLight(warningLightMeshes, statusRef?.redMat);
        }
    }

    private bool PartInMotion()
    {
        // A shuttle starts a new tween each stroke: follow the part's current one.
        if (!tweenOnTrap.IsActive && movingPart is not null) tweenOnTrap = movingPart.activeTween;
        return tweenOnTrap.IsMoving;
    }
}
