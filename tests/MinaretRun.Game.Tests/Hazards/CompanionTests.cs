/*
 * Checks which companions appear on which level, driven by the level number stored under
 * "currentLevel". The monkey test runs a whole RaceLevel in which a MonkeyHolder supplies an extra
 * racer, while the genie and parrot test needs only a bare World and one frame. In both, the level
 * is stored before the behaviours run.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Game.Character;
using MinaretRun.Game.Hazards;
using MinaretRun.Game.Race;
using MinaretRun.Game.Tests.Race;

namespace MinaretRun.Game.Tests.Hazards;

public class CompanionTests
{
    [Theory]
    [InlineData(1, false)]
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(32, true)]
    [InlineData(33, false)]
    [InlineData(36, false)]
    [InlineData(37, true)]
    public void The_monkey_racer_takes_the_empty_first_slot_and_shows_its_monkey_outside_levels_1_to_4_and_33_to_36(int level, bool shown)
    {
        var race = new RaceLevel(opponents: 3, endPoints: 4);
        race.World.Prefs.SetInt("currentLevel", level);
        TweenController.OppCar[] records = race.Controller.oppCars;
        // The level leaves its second record for the companion.
        SceneObject standingIn = records[1].car!;
        // Takes the second racer out of the race and empties its record, leaving a place among the
        // three records for the companion.
        standingIn.SetActive(false);
        records[1].car = null;
        SceneObject? carried = null;
        SceneObject holder = race.World.CreateObject("MonkeyHolder");
        // Stays inactive until monkeyPrefab is assigned, so activation finds the prefab in place.
        holder.SetActive(false);
        holder.AddBehaviour<MonkeyHolder>().monkeyPrefab = new Prefab("MonkeyRacer", w =>
        {
            SceneObject racer = RaceLevel.BuildRacer(w, "MonkeyRacer", "opponent", lane: 1f);
            carried = w.CreateObject("Monkey", racer.Transform);
            racer.GetBehaviour<CharStateScript>()!._monkey = carried;
            return racer;
        });
        holder.SetActive(true);
        // Activation alone must not build the racer; it appears only once the race level has
        // started.
        Assert.Null(MonkeyHolder.monkey);

        race.Started();

        SceneObject monkeyRacer = MonkeyHolder.monkey!.Owner;
        Assert.Same(monkeyRacer, race.Controller.oppCars[0].car);
        Assert.Equal(shown, carried!.ActiveSelf);
        // The displaced first racer and the third one must both keep a record. Names are sorted
        // because their order in the remaining slots doesn't matter here.
        Assert.Equal(
            new[] { race.Opponents[0].car!.Name, race.Opponents[2].car!.Name }.OrderBy(n => n),
            race.Controller.oppCars.Skip(1).Select(r => r.car!.Name).OrderBy(n => n));
        Assert.NotNull(race.Controller.oppCars[0].carPos);
    }

    /// <summary>
    /// The rows sit on both sides of each change: 12/13, 16/17, 32/33 and 36/37. On levels 33 to 36
    /// only the parrot is absent; the genie stays.
    /// </summary>
    [Theory]
    [InlineData(1, false, false)]
    [InlineData(12, false, false)]
    [InlineData(13, true, false)]
    [InlineData(16, true, false)]
    [InlineData(17, true, true)]
    [InlineData(32, true, true)]
    [InlineData(33, true, false)]
    [InlineData(36, true, false)]
    [InlineData(37, true, true)]
    public void The_genie_joins_from_level_13_and_the_parrot_from_17_but_not_on_33_to_36(int level, bool genie, bool parrot)
    {
        GameStatics.ResetForNewRun();
        var world = new World();
        world.Prefs.SetInt("currentLevel", level);
        SceneObject genieObject = world.CreateObject("genie");
        genieObject.AddBehaviour<HideShowGenieInLevels>();
        SceneObject parrotObject = world.CreateObject("parrot");
        parrotObject.AddBehaviour<HideShowParrotInLevels>();
        world.Frame(0.02f);

        Assert.Equal((genie, parrot), (genieObject.ActiveSelf, parrotObject.ActiveSelf));
    }
}
