using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.Tweening;
using MinaretRun.Game.Race;
using MinaretRun.Game.UI;

namespace MinaretRun.Game.Hazards;

/// <summary>
/// Scores one trap: a single near miss or a single "Perfect!" per run, whichever event comes first.
/// The trap's mechanism turns scoring on and subscribes the handlers in its wiring step; events from
/// volumes touched before that are lost, by design of the volumes (they fire once).
/// </summary>
public class TrapStatus : Behaviour
{
    public enum trapStage { GREEN = 0, YELLOW = 1, RED = 2 }

    /// <summary>A perfect crossing may be awarded; set by the mechanism's wiring step and never cleared.</summary>
    public bool perfect;

    /// <summary>A near miss has been awarded for this trap.</summary>
    public bool nearMiss;

    /// <summary>Colour stage of the warning light, written by the slide traps.</summary>
    public trapStage currentTrapStage;

    public Material? greenMat;
    public Material? yellowMat;
    public Material? redMat;

    /// <summary>The runner has got past this trap.</summary>
    public bool trapCrossFlag;

    /// <summary>Fraction of the path nearest the trap, filled by <see cref="pathPercentageOnThisTransform"/>.</summary>
    public float trapPathPercentage = 1f;

    public Transform[] path = System.Array.Empty<Transform>();

    /// <summary>Sampling step along <see cref="path"/>; must be above 0.</summary>
    public float pathIncrementer;

    private bool warnedAboutStep;

    protected override void OnStart() => perfect = false;

    /// <summary>The runner reached the crossed volume.</summary>
    public void trapCossed()
    {
        trapCrossFlag = true;
        if (perfect) popPerfect();
    }

    /// <summary>The runner brushed a near-miss volume; nothing once a near miss or the crossing has counted.</summary>
    public void nearMissTriggered()
    {
        if (nearMiss || trapCrossFlag || RunnerCrashed) return;
        nearMiss = true;
        // The runner touches a near-miss volume a step or two before the part that kills it: the pop
        // waits that long, so a crash is never shown as a near miss.
        Invoke(nameof(popNearMiss), NearMissConfirmSeconds);
    }

    /// <summary>Seconds a near miss waits for a crash before it is shown.</summary>
    public const float NearMissConfirmSeconds = 0.2f;

    private static bool RunnerCrashed => TweenController.instance?.playerCar.charState is { crashed: true };

    private void popPerfect()
    {
        if (nearMiss) return;
        Log.Info("Perfect!");
        UiManager.instance?.popPerfect(0);
    }

    private void popNearMiss()
    {
        if (!RunnerCrashed) UiManager.instance?.popNearMiss();
    }

    /// <summary>Scans the path for the fraction nearest this trap; ties keep the earlier fraction.</summary>
    public void pathPercentageOnThisTransform()
    {
        // A step of zero or less would never end the scan: keep the start fraction instead.
        if (!(pathIncrementer > 0f) && !warnedAboutStep)
        {
            warnedAboutStep = true;
            Log.Warning(Name + ": pathIncrementer must be above 0; the trap is placed at the path's start.");
        }
        trapPathPercentage = PathCurve.NearestFraction(path, Transform.Position, pathIncrementer);
    }
}
