namespace MinaretRun.Game.Race;

/// <summary>On the finish trigger (tagged "FinishPoint"): the resting places of the finishers, in finishing order.</summary>
public class FinishPointScript : Behaviour
{
    public Transform[] endPoints = System.Array.Empty<Transform>();
}
