using System.Numerics;
using MinaretRun.Engine.Core;
using MinaretRun.Game.Combat;

namespace MinaretRun.Content.Prefabs;

/// <summary>
/// Lets a fighter's figure step in to blade's reach for a clash. The fight itself measures between
/// the fighter's root and the runner's, which stop far apart (7.5, the dragon 10); only the look moves
/// here, so the blades cross on screen while every distance of the fight stays as it is. The figure
/// closes in as a clash starts and falls back to its root when the fighter is knocked back, when the
/// clash is over and the runner free again, or when it dies.
/// </summary>
internal sealed class ClashCloseIn : Behaviour
{
    /// <summary>Units a second the figure moves in and out.</summary>
    public const float StepSpeed = 14f;

    public SwordEnemy? fighter;

    /// <summary>What carries the fighter's look; placed along the fight line from <see cref="anchor"/>.</summary>
    public Transform? mover;

    /// <summary>Where the look stands outside a clash.</summary>
    public Transform? anchor;

    /// <summary>How far towards the runner the look stands in a clash.</summary>
    public float closeIn;

    /// <summary>How far towards the runner the look stands now.</summary>
    public float offset;

    private bool InClash => fighter is { attackFlag: 1, isDead: false } f && f.activeMode != -2;

    protected override void OnAfterUpdate()
    {
        if (fighter is null || mover is null || anchor is null) return;
        float target = InClash ? closeIn : 0f;
        float step = StepSpeed * Time.DeltaTime;
        offset = MathF.Abs(target - offset) <= step ? target : offset + MathF.Sign(target - offset) * step;
        mover.Position = anchor.Position - fighter.fightLine * offset;
    }
}
