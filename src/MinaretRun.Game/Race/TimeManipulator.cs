namespace MinaretRun.Game.Race;

/// <summary>
/// Keeps the time scale at 1 while a race runs outside tutorial mode. With no drift entries it does so
/// once and switches itself off; with entries it holds it every frame, over anything else.
/// </summary>
public class TimeManipulator : Behaviour
{
    public Transform[] driftEntries = [];

    protected override void OnUpdate()
    {
        if (TweenController.instance is not { race: true, driftHelpEnabled: false }) return;
        Time.TimeScale = 1f;
        if (driftEntries.Length == 0) Enabled = false;
    }
}
