namespace MinaretRun.Game.Race;

/// <summary>
/// Rides on every opponent, added at level start. It will make the opponent wait at traps and
/// stumble when bumped; until traps are on the track it only carries the opponent's record.
/// </summary>
public class OpponentTrapDetector : Behaviour
{
    public TweenController.OppCar? oppCarRef;
}
