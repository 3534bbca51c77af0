using MinaretRun.Engine.Tweening;

namespace MinaretRun.Game.Race;

/// <summary>
/// On an opponent's lane child (its <c>movingCharacter</c>), added at level start: moves the child
/// into the path line and back out to its lane, all in local space.
/// </summary>
public class OppXmovementScript : Behaviour
{
    public TweenController.TweenCar? playerCar;
    public TweenController.OppCar? oppCar;

    private float initXpos;
    // Separating returns to height 0, whatever the height was at start.
    private float initYpos = 0f;
    private float initZPos;

    protected override void OnStart()
    {
        Vector3 lane = Transform.LocalPosition;
        initXpos = lane.X;
        initZPos = lane.Z;
    }

    public void MergeOpponent() => MoveLocal(Vector3.Zero, 0.25f);

    public void SeperateOpponent() => MoveLocal(new Vector3(initXpos, initYpos, initZPos), 0.5f);

    /// <summary>Onto the path line at the finish, keeping the height.</summary>
    public void ResetTransform() => MoveLocal(new Vector3(0f, Transform.LocalPosition.Y, 0f), 0.5f);

    public void SetZValueZero()
    {
        Vector3 local = Transform.LocalPosition;
        MoveLocal(new Vector3(local.X, local.Y, 0f), 0.1f);
    }

    private void MoveLocal(Vector3 to, float seconds) => World.Tweens.MoveTo(Owner, to).Local().Time(seconds).Ease(Ease.Linear);
}
