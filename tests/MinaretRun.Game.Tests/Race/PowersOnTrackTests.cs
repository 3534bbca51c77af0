/*
 * Drives a running level through the approach to a trap and then spends one of the runner's two
 * powers on it: the bomb that clears the path, or the carpet that carries the runner over. The
 * nested level class finishes the scene before the first frame runs, because the start sequence is
 * what brings the runner in from its template. Both tests share the run-up, which ends with the
 * panel on offer and the pad released. After that, time moves only when a test steps frames, so an
 * assert sees the state left by the last step.
 */
using MinaretRun.Engine.Animation;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Game.Character;
using MinaretRun.Game.Hazards;
using MinaretRun.Game.Tests.UI;
using MinaretRun.Game.UI;

namespace MinaretRun.Game.Tests.Race;

/// <summary>
/// The race level with the powers on it: a blast detector riding with the runner, a HUD with the power
/// panel, a trap across the path at z = 35 and a descent marker at z = 55. The runner's body sits on a
/// lift (its FlyingCharacter) and carries a carpet.
/// </summary>
public class PowersOnTrackTests
{
    private sealed class PowerLevel
    {
        public PowerLevel()
        {
            Level = new RaceLevel(opponents: 0);
            World world = Level.World;
            // The RaceLevel constructor runs no frame, so its plain runner template can still be
            // swapped here for one with a lift and a carpet.
            Level.Controller.playerPrefab = new Prefab("Runner", w =>
            {
                SceneObject root = RaceLevel.BuildRacer(w, "Runner", "Player", lane: 0f);
                CharStateScript state = root.GetBehaviour<CharStateScript>()!;
                SceneObject lift = w.CreateObject("Lift", root.Transform);
                // Without keeping the world placement, the body holds its local lane offset under
                // the lift. Raising the lift then raises the body and the carpet, while the root,
                // which carries the trigger box, is not under it.
                state.movingCharacter!.SetParent(lift.Transform, keepWorldPlacement: false);
                state.FlyingCharacter = lift;
                state.mat = w.CreateObject("Carpet", state.movingCharacter);
                return root;
            });
            world.CreateObject("BlastTrap").AddBehaviour<BlastTrap>();

            SceneObject hudObject = world.CreateObject("HUD");
            hudObject.SetActive(false);
            Hud = hudObject.AddBehaviour<UiManager>();
            Hud.powerButton = world.CreateObject("Panel", hudObject.Transform);
            Hud.powerButton.AddBehaviour<Animator>().Controller = PowerKit.PanelController;
            // The HUD goes active once its panel and animator are attached, so it does not run
            // half built.
            hudObject.SetActive(true);

            Trap = PowerKit.Trap(world, "Blade", new Vector3(0f, 0f, 35f));
            GoDown = world.CreateObject("GoDown");
            GoDown.Tag = "goDown";
            GoDown.Transform.Position = new Vector3(0f, 1f, 55f);
            BoxCollider marker = GoDown.AddBehaviour<BoxCollider>();
            marker.IsTrigger = true;
            // Centred on z = 55, the marker spans 54.75 to 55.25 in depth and -1 to 3 in height.
            // The runner's box on the root, 0 to 2 high, can meet it while the lifted body is far
            // above.
            marker.Size = new Vector3(10f, 4f, 0.5f);

            Level.Started();
            Hud.startRace = true;
        }

        public RaceLevel Level { get; }

        public UiManager Hud { get; }

        public TrapParentObject Trap { get; }

        public SceneObject GoDown { get; }

        public CharStateScript Runner => Level.Player.charState!;

        public float RunnerZ => Level.Runner.Transform.Position.Z;

        /// <summary>Holds until the detector has picked the trap and offers the panel, then lets go.</summary>
        public void RunUpToTheTrap()
        {
            Level.Pad.touchPadDown();
            Level.RunUntil(() => Level.Controller.TrapToBlast == Trap.Owner, 6f);
            Level.Step();
            Level.Pad.touchPadUp();
            Assert.True(PowerKit.PanelIn(Hud));
            // The trap stands at 35, so the upper bound leaves the runner at least one unit short
            // of it when the power is used.
            Assert.InRange(RunnerZ, 15f, 34f);
        }
    }

    [Fact]
    public void A_bomb_blows_up_the_trap_ahead_and_the_runner_holds_on_through_where_it_stood()
    {
        var p = new PowerLevel();
        p.RunUpToTheTrap();

        p.Hud.ActivatePower();
        p.Level.Run(0.4f);
        Assert.False(p.Trap.trapParent!.ActiveSelf);
        Assert.True(p.Trap.blastTrapEffect!.ActiveSelf);
        Assert.False(PowerKit.PanelIn(p.Hud));
        Assert.Equal(0, p.Hud.BlastPowerCount);

        p.Level.Pad.touchPadDown();
        // Passing 40 puts the runner five units beyond the trap; getting there without a game over
        // shows that the blown-up trap no longer stops it.
        p.Level.RunUntil(() => p.RunnerZ > 40f, 6f);
        Assert.False(p.Hud.GameOverShown);
    }

    [Fact]
    public void The_carpet_lifts_the_runner_over_the_trap_without_a_finger_and_lands_it_at_the_descent_marker()
    {
        var p = new PowerLevel();
        p.RunUpToTheTrap();

        p.Hud.ActivateFlyingPower();
        Assert.True(p.Level.Controller.flyingPower);
        Assert.Equal(0, p.Hud.FlyingPowerCount);
        Assert.True(p.Runner.mat!.ActiveSelf);
        Assert.False(PowerKit.PanelIn(p.Hud));
        float z = p.RunnerZ;
        // The pad was released at the end of the run-up and is not pressed again, so progress in
        // these 50 frames comes from the carpet.
        p.Level.Run(1f);
        Assert.Equal(15f, p.Runner.FlyingCharacter!.Transform.LocalPosition.Y, 3);
        Assert.True(p.RunnerZ > z + 3f, "the carpet carries the runner on with no finger down");

        p.Level.RunUntil(() => p.RunnerZ > 40f, 6f);
        Assert.False(p.Hud.GameOverShown);
        Assert.False(p.Trap.Owner.ActiveSelf);

        p.Level.RunUntil(() => !p.Level.Controller.flyingPower, 6f);
        Assert.InRange(p.RunnerZ, 55f, 65f);
        // The marker loses its tag when it has worked, so a second contact no longer matches
        // "goDown".
        Assert.Equal(SceneObject.Untagged, p.GoDown.Tag);
        Assert.Equal(0f, p.Runner.FlyingCharacter.Transform.LocalPosition.Y, 3);
        // The carpet outlasts the landing, so 30 more frames pass before it must be hidden. No
        // finger is down, so the runner must be standing by then.
        p.Level.Run(0.6f);
        Assert.False(p.Runner.mat.ActiveSelf);
        Assert.False(p.Level.Player.carPos!.allowMove);
    }
}
