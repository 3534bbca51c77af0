using System.Collections;
using MinaretRun.Engine.Physics;

namespace MinaretRun.Game.Race;

/// <summary>
/// Rides on every opponent, added at level start: the opponent waits while a trap's travelling
/// "trap" volume touches it, and stumbles for two seconds when the player's runner bumps into it.
/// </summary>
public class OpponentTrapDetector : Behaviour
{
    private const float RecheckSeconds = 0.05f;

    public TweenController.OppCar? oppCarRef;

    private bool inTriggerRange;
    private bool speedSlowFlag;

    private bool Reacts => oppCarRef?.charState is { isPlayer: true };

    protected override void OnStart() => inTriggerRange = false;

    protected override void OnTriggerStay(Collider other)
    {
        if (!Reacts) return;
        SceneObject volume = other.Owner;
        if (volume.CompareTag("trap"))
        {
            if (inTriggerRange) return;
            TweenController.instance?.stopOppMovement(oppCarRef!, false);
            inTriggerRange = true;
        }
        else if (volume.CompareTag("Player")) Bumped();
    }

    /// <summary>
    /// The runner met the opponent's body: a contact, or the lane giving way to the runner on the line
    /// (the bodies are kept apart, so the sidestep is the bump). Past 0.2 of the path it stumbles.
    /// </summary>
    public void Bumped()
    {
        if (!Reacts || oppCarRef!.pathPercentage <= 0.2f || speedSlowFlag) return;
        oppCarRef.carSpeed *= Random.Range(0.4f, 0.5f);
        speedSlowFlag = true;
        Invoke(nameof(ResetSpdFlag), 2f);
    }

    /// <summary>
    /// The stumble ends: twice the speed the opponent has now, so 0.8 to 1.0 of what it had before the
    /// bump. A move that brought its speed back meanwhile must not be doubled on top: never past its
    /// own running speed.
    /// </summary>
    public void ResetSpdFlag()
    {
        speedSlowFlag = false;
        if (oppCarRef is not null) oppCarRef.carSpeed = MathF.Min(oppCarRef.carSpeed * 2f, MathF.Max(oppCarRef.actualSpeed, oppCarRef.carSpeed));
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!Reacts || !other.Owner.CompareTag("trap")) return;
        inTriggerRange = false;
        StartRoutineAfter(RecheckSeconds, static (OpponentTrapDetector d) => d.RestartIfClear());
    }

    // Another trap volume still touching sets the flag again on its next stay, before this looks.
    private void RestartIfClear()
    {
        if (!inTriggerRange && oppCarRef is not null) TweenController.instance?.allowOppMove(oppCarRef);
    }
}
