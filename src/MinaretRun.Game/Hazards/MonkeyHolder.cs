using System.Collections;
using MinaretRun.Game.Character;
using MinaretRun.Game.Race;

namespace MinaretRun.Game.Hazards;

/// <summary>
/// Lives for the whole run: creates the monkey companion's racer and puts it into the race
/// controller's first opponent slot. A later duplicate destroys itself.
/// </summary>
/// <remarks>
/// Content: <see cref="monkeyPrefab"/>, a racer built like an opponent (root with its trigger and
/// <see cref="CharStateScript"/>, body, animation driver) whose state's <c>_monkey</c> is the monkey the
/// companion carries into view; it is shown from level 5 on, except on levels 33 to 36. A level leaves
/// one opponent record without a racer for it; the race controller puts that record first after its
/// shuffle. A first record that already holds a racer is left alone.
/// </remarks>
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

    /// <summary>Whether the companion's monkey shows on a level: from level 5 on, except levels 33 to 36.</summary>
    public static bool CompanionShown(int level) => level >= 5 && (level < 33 || level > 36);

    /// <summary>Fills the first opponent slot of the level's race controller with a fresh monkey racer.</summary>
    public void SetMoneky()
    {
        TweenController? controller = TweenController.instance;
        // Only a live level with a free first slot takes a monkey: anything else would leave a stray racer,
        // or drop the opponent standing in that slot from the race.
        if (monkeyPrefab is null || controller is null || controller.IsDestroyed || controller.oppCars.Length == 0) return;
        if (controller.oppCars[0].car is { IsDestroyed: false }) return;
        int level = World.Prefs.GetInt("currentLevel", 1);
        SceneObject created = Instantiate(monkeyPrefab);
        created.Transform.Position = Vector3.Zero;
        monkey = created.Transform;
        Log.Info("Current Level is    " + level);
        controller.oppCars[0].car = created;
        bool shown = CompanionShown(level);
        CharStateScript? state = created.GetBehaviourInChildren<CharStateScript>(includeInactive: true);
        state?._monkey?.SetActive(shown);
        // The racer's own start hides what it carries; the level's choice is put back once it has run.
        if (state is not null) StartRoutine(KeepCompanionChoice(state, shown));
    }

    private static IEnumerator KeepCompanionChoice(CharStateScript state, bool shown)
    {
        yield return null;
        if (!state.IsDestroyed) state._monkey?.SetActive(shown);
    }
}
