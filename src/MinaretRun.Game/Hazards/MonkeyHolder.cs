using MinaretRun.Game.Character;
using MinaretRun.Game.Race;

namespace MinaretRun.Game.Hazards;

/// <summary>
/// Lives for the whole run: creates the monkey companion's racer and puts it into the race
/// controller's first opponent slot. A later duplicate destroys itself.
/// </summary>
public class MonkeyHolder : Behaviour
{
    public static MonkeyHolder? instance;

    /// <summary>The companion racer created last.</summary>
    public static Transform? monkey;

    public Prefab? monkeyPrefab;

    protected override void OnCreate()
    {
        if (instance is not null && !instance.IsDestroyed && instance != this)
        {
            Destroy(Owner);
            return;
        }
        instance = this;
        SetMoneky();
        World.KeepAcrossLoads(Owner);
    }

    // Kept across loads, so only the end of the world (or a duplicate, which was never stored) gets here.
    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Fills the first opponent slot of the level's race controller with a fresh monkey racer.</summary>
    public void SetMoneky()
    {
        TweenController? controller = TweenController.instance;
        // Only a live level with an opponent slot can take a monkey; anything else would leave a stray racer.
        if (monkeyPrefab is null || controller is null || controller.IsDestroyed || controller.oppCars.Length == 0) return;
        int level = World.Prefs.GetInt("currentLevel", 1);
        SceneObject created = Instantiate(monkeyPrefab);
        created.Transform.Position = Vector3.Zero;
        monkey = created.Transform;
        Log.Info("Current Level is    " + level);
        controller.oppCars[0].car = created;
        bool companionShown = level >= 5 && (level < 33 || level > 36);
        created.GetBehaviourInChildren<CharStateScript>(includeInactive: true)?._monkey?.SetActive(companionShown);
    }
}
