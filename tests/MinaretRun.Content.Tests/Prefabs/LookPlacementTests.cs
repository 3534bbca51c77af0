using System.Numerics;
using MinaretRun.Content.Prefabs;
using MinaretRun.Engine.Core;
using MinaretRun.Game;
using MinaretRun.Game.Combat;
using MinaretRun.Game.Race;

namespace MinaretRun.Content.Tests.Prefabs;

/// <summary>The behaviours that place a figure's look every frame and leave it alone while it already stands right.</summary>
public class LookPlacementTests
{
    private const float Frame = 1f / 60f;

    public enum Mover { Anchor, LookItself, LooksParent }

    /// <summary>
    /// Outside a clash the look stands at its anchor: whatever moves the anchor, the look or what carries
    /// the look, the next frame finds it at the anchor again.
    /// </summary>
    [Theory]
    [InlineData(Mover.Anchor)]
    [InlineData(Mover.LookItself)]
    [InlineData(Mover.LooksParent)]
    public void A_fighters_look_returns_to_its_anchor_whatever_moved(Mover what)
    {
        var world = new World();
        Transform anchor = world.CreateObject("anchor").Transform;
        Transform carrier = world.CreateObject("carrier").Transform;
        Transform look = world.CreateObject("look", carrier).Transform;
        ClashCloseIn closeIn = world.CreateObject("fighter").AddBehaviour<ClashCloseIn>();
        closeIn.fighter = new EnemyHealth();
        closeIn.mover = look;
        closeIn.anchor = anchor;
        closeIn.closeIn = 3f;
        anchor.Position = new Vector3(2f, 0f, 5f);

        world.Frame(Frame);
        Assert.Equal(anchor.Position, look.Position);
        world.Frame(Frame);

        Transform moved = what switch { Mover.Anchor => anchor, Mover.LookItself => look, _ => carrier };
        moved.Position += new Vector3(0f, 1f, 4f);
        world.Frame(Frame);
        Assert.True(Vector3.Distance(anchor.Position, look.Position) < 1e-5f, $"look at {look.Position}, anchor at {anchor.Position}");
    }

    [Fact]
    public void A_fighters_look_steps_in_during_a_clash_and_back_out_after_it()
    {
        var world = new World();
        Transform anchor = world.CreateObject("anchor").Transform;
        Transform look = world.CreateObject("look").Transform;
        var fighter = new EnemyHealth { fightLine = Vector3.UnitX };
        ClashCloseIn closeIn = world.CreateObject("fighter").AddBehaviour<ClashCloseIn>();
        closeIn.fighter = fighter;
        closeIn.mover = look;
        closeIn.anchor = anchor;
        closeIn.closeIn = 3f;

        fighter.attackFlag = 1;
        for (int i = 0; i < 30; i++) world.Frame(Frame);
        Assert.Equal(-3f, look.Position.X, 4);

        fighter.attackFlag = 0;
        for (int i = 0; i < 30; i++) world.Frame(Frame);
        Assert.Equal(0f, look.Position.X, 4);
    }

    /// <summary>
    /// The carpet's lean on foot settles level and is then left alone: the body below is not marked
    /// moved frame after frame. Flying banks it again at once.
    /// </summary>
    [Fact]
    public void The_carpet_lean_rests_level_on_foot_and_pitches_up_in_flight()
    {
        GameStatics.ResetForNewRun();
        var world = new World();
        var race = new TweenController();
        TweenController.instance = race;
        SceneObject root = world.CreateObject("runner");
        race.playerCar.car = root;
        CarpetBank bank = world.CreateObject("lifted", root.Transform).AddBehaviour<CarpetBank>();
        Transform body = world.CreateObject("body", bank.Transform).Transform;

        world.Frame(Frame);
        world.Frame(Frame);
        int version = body.Version;
        for (int i = 0; i < 10; i++) world.Frame(Frame);
        Assert.Equal(version, body.Version);
        Assert.Equal(Quaternion.Identity, bank.Transform.LocalRotation);

        race.flyingPower = true;
        world.Frame(Frame);
        Assert.Equal(-4f, Mathx.DeltaAngle(0f, bank.Transform.LocalEulerAngles.X), 3);
        Assert.NotEqual(version, body.Version);
        GameStatics.ResetForNewRun();
    }
}
