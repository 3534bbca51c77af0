/*
 * Drives a runner along the rig's path into a vault trigger and checks that the action starts
 * once, carries the runner to the end point, releases it and lets it run on.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Game.Character;

namespace MinaretRun.Game.Tests.Character;

public class ParkourRunTests
{
    [Fact]
    public void A_held_runner_vaults_through_the_clip_to_the_end_point_and_runs_on()
    {
        var rig = new RacerRig();
        SceneObject volume = rig.Volume("Untagged", new Vector3(0f, 1f, 20f), new Vector3(4f, 2f, 1f));
        SceneObject end = rig.World.CreateObject("VaultEnd");
        end.Transform.Position = new Vector3(0f, 0f, 30f);
        ActionTrigger trigger = volume.AddBehaviour<ActionTrigger>();
        trigger.selectAction = ActionCatalogue.VaultJump;
        trigger.actionEndPoint = end.Transform;
        rig.Step();
        rig.Race.race = true;
        // The pad is never released, so the runner can resume after the vault without new input.
        rig.Pad.touchPadDown();

        // Limits the wait to 3000 frames, or 60 s; if the trigger never fires, the next assertion
        // fails instead of the loop hanging.
        int guard = 0;
        while (rig.State.actionsPerformed == 0 && guard++ < 3000) rig.Step();
        Assert.Equal(1, rig.State.actionsPerformed);
        Assert.True(rig.State.animTrans);
        Assert.True(rig.Animator.GetCurrentStateInfo(0).IsName("Vault"));

        // The clip completes at nine tenths of its second; by then the pull has brought the racer near the end.
        rig.Run(0.95f);
        Assert.False(rig.State.animTrans);
        Assert.False(rig.Driver.animTransforming);
        // The end point at z = 30 on a path 100 units long is 0.30, so the range allows a little
        // short of it or beyond.
        Assert.InRange(rig.Player.pathPercentage, 0.25f, 0.32f);

        float before = rig.Player.pathPercentage;
        rig.Run(1f);
        Assert.True(rig.Player.pathPercentage > before);
    }
}
