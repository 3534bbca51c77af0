using MinaretRun.Game.Race;
using MinaretRun.Game.UI;

namespace MinaretRun.Game.Flow;

/// <summary>
/// Decides at level start whether the race runs in tutorial mode: only while level 1 has never been
/// completed, or after many stored losses. Tutorial mode leaves the time scale to whoever sets it.
/// </summary>
public class HelpHandler : Behaviour
{
    public static HelpHandler? instance;

    public bool showHelp;
    public bool deletePrefs;

    private int driftHelpCount;

    /// <summary>Hints shown so far; the race shows none, so it stays 0.</summary>
    public int DriftHelpCount => driftHelpCount;

    protected override void OnCreate()
    {
        instance = this;
        driftHelpCount = 0;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnEnable()
    {
        if (TweenController.instance is not { } race) return;
        if (UiManager.instance is { } ui)
        {
            ui.preDriftHelp?.SetActive(false);
            ui.inZoneHelp?.SetActive(false);
            ui.driftHelpFinger?.SetActive(false);
            ui.incompleteDriftHelp?.SetActive(false);
            ui.postDriftHelp?.SetActive(false);
        }
        showHelp = false;
        race.driftHelpEnabled = true;
    }

    protected override void OnStart()
    {
        TweenController? race = TweenController.instance;
        if (race is not null) race.driftHelpEnabled = true;
        int d = World.Prefs.GetInt("DisplayLevel", 1);
        int losses = World.Prefs.GetInt("lossCount", 0);
        if (d == 1 || losses > 2) return;
        Enabled = false;
        if (race is not null) race.driftHelpEnabled = false;
    }
}
