namespace MinaretRun.Game.Race;

/// <summary>A racer's track status: may it move, is it jumping, held, finished.</summary>
public class CarPositionStatus : Behaviour
{
    public static int countFinishReached;

    public bool allowMove;
    public bool jumpNow;
    public bool isRunning;
    public bool inRageMode;
    public bool inTrapZone;
    public bool trackFinished;
    public Vector3 endPoint;
    public Vector3 lookAtPoint;
    public TweenController.TweenCar? tweenCar;

    public void RescueFinish() { }
    public void NearTrigger() { }
}
