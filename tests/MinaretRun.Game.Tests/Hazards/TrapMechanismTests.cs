/*
 * Checks how each kind of trap turns the position or scale of its moving part into warning lights,
 * stages and tags. Tests add a mechanism to a TrapRig, set up the part, and usually run about 1.1
 * s so that the wiring step at roughly one second has passed. They then place the part by hand and
 * step a frame, so a colour can be tied to one exact position; the scaling trap instead runs its
 * real tween and is sampled by time. Anything the mechanism measures at wiring has to be in place
 * before that step.
 */
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.Tweening;
using MinaretRun.Game.Hazards;
using MinaretRun.Game.UI;

namespace MinaretRun.Game.Tests.Hazards;

public class TrapMechanismTests
{
    public static TheoryData<Type> PlainTraps => new()
    {
        typeof(Trap6_Script), typeof(Trap7_Script), typeof(Trap8_Script), typeof(Trap10_Script), typeof(Trap13_Script),
    };

    [Theory]
    [MemberData(nameof(PlainTraps))]
    public void A_plain_trap_turns_its_lights_red_at_the_wiring_step_and_keeps_them(Type kind)
    {
        var rig = new TrapRig();
        var trap = (PlainTrapScript)rig.Root.AddBehaviour(kind);
        trap.statusRef = rig.Status;
        trap.trapCrossedTrigger = rig.Crossed;
        trap.warningLightMeshes = rig.Lights;
        // 0.9 s is just before the wiring step and the further 0.2 s passes it, so the change of
        // colour is pinned to that moment.
        rig.RunFor(0.9f);
        Assert.Equal(TrapRig.Unlit, rig.LightColor(0));
        Assert.True(trap.trapOpen);
        Assert.False(trap.trapShut);

        rig.RunFor(0.2f);
        Assert.Equal(TrapRig.Red, rig.LightColor(0));
        // Both lights share one material, yet it isn't the status object's redMat, so recolouring
        // these lights leaves that material alone.
        Assert.Same(rig.Lights[0].SharedMaterial, rig.Lights[1].SharedMaterial);
        Assert.NotSame(rig.Status.redMat, rig.Lights[0].SharedMaterial);

        // Moving the part far away must not change the lights: this kind of trap doesn't follow
        // its part.
        rig.Part.Transform.LocalPosition = new Vector3(0f, 0f, -30f);
        rig.RunFor(2f);
        Assert.Equal(TrapRig.Red, rig.LightColor(1));
    }

    [Fact]
    public void A_mechanism_without_lights_still_wires_its_trap()
    {
        var rig = new TrapRig();
        Trap10_Script trap = rig.Mechanism<Trap10_Script>();
        trap.warningLightMeshes = [];
        rig.RunFor(1.1f);

        // A near miss can register only if the trap was wired. The one pop, counted after the
        // confirmation delay, shows that wiring got through the empty light array without an
        // exception.
        rig.Visit(rig.Runner, rig.NearMisses[1]);
        rig.RunFor(TrapStatus.NearMissConfirmSeconds + 0.05f);

        Assert.Equal(1, UiManager.nearMissPops);
        Assert.Equal(0, rig.World.Log.ExceptionCount);
    }

    /// <summary>
    /// A slide part placed at 10 on its axis, moved by hand after the wiring step towards its open
    /// point: the z trap opens 5 back (to 5), the y trap 10 up (moveDistance −10, to 20), since its
    /// bands sit 4.5 and 2.5 from the two ends.
    /// </summary>
    [Theory]
    [InlineData(false, 10f, "red", TrapStatus.trapStage.RED)]
    [InlineData(false, 8.4f, "yellowish", TrapStatus.trapStage.YELLOW)]
    [InlineData(false, 5.6f, "yellowish", TrapStatus.trapStage.YELLOW)]
    [InlineData(false, 5.4f, "green", TrapStatus.trapStage.GREEN)]
    [InlineData(true, 10f, "red", TrapStatus.trapStage.RED)]
    [InlineData(true, 14.6f, "yellowish", TrapStatus.trapStage.YELLOW)]
    [InlineData(true, 17.4f, "yellowish", TrapStatus.trapStage.YELLOW)]
    [InlineData(true, 17.6f, "green", TrapStatus.trapStage.GREEN)]
    public void A_slide_trap_shows_red_when_shut_green_when_open_and_yellow_between(bool onY, float stop, string look, TrapStatus.trapStage stage)
    {
        var rig = new TrapRig();
        SlideTrapScript trap = onY ? rig.Mechanism<Trap3_Script>() : rig.Mechanism<Trap1_Script>();
        rig.Part.moveDistance = onY ? -10f : 5f;
        // The part has to stand at 10 before the wiring step, as the open point is measured from
        // there: 10 - 5 = 5 on z, 10 + 10 = 20 on y.
        Place(rig, onY, 10f);
        rig.RunFor(1.1f);
        Assert.Equal(onY ? 20f : 5f, trap.openPoint);

        // Travel from the shut end towards the open one in steps of 0.2, stopping at the position asked.
        float open = trap.openPoint;
        // -1 on z, where opening lowers the coordinate, and +1 on y. Multiplying by it lets one
        // loop condition serve both directions.
        float dir = MathF.Sign(open - 10f);
        for (float c = 10f; dir * (stop - c) > 1e-4f; c += dir * 0.2f)
        {
            Place(rig, onY, c);
            rig.Step();
        }
        // Repeated steps of 0.2 gather rounding error, so the part is finally set to the exact
        // position asked for.
        Place(rig, onY, stop);
        rig.Step();

        Assert.Equal(stage, rig.Status.currentTrapStage);
        Color light = rig.LightColor(0);
        // Between the ends the light fades, so only a range can be checked: some green, but less
        // than full yellow has.
        if (look == "red") Assert.Equal(TrapRig.Red, light);
        else if (look == "green") Assert.Equal(TrapRig.Green, light);
        else Assert.True(light.G > 0f && light.G < TrapRig.Yellow.G, $"between red and yellow, was {light}");
        Assert.Equal(light, rig.LightColor(1));
    }

    [Fact]
    public void A_slide_trap_turns_red_on_the_first_frame_and_closes_back_to_red()
    {
        var rig = new TrapRig();
        Trap1_Script trap = rig.Mechanism<Trap1_Script>();
        rig.Part.moveDistance = 5f;
        Place(rig, false, 10f);
        rig.Step();
        // One frame is long before the wiring step, so the shut state and the red light don't wait
        // for it.
        Assert.True(trap.trapShut);
        Assert.Equal(TrapRig.Red, rig.Lights[0].SharedMaterial!.Color);

        rig.RunFor(1.1f);
        // 5.2 is within 0.5 of the open point at 5, hence green. The part then goes back through 7
        // (yellow) to 8.6, which already counts as red before the shut position of 10 is reached.
        Place(rig, false, 5.2f);
        rig.Step();
        Assert.Equal(TrapStatus.trapStage.GREEN, rig.Status.currentTrapStage);

        Place(rig, false, 7f);
        rig.Step();
        Assert.Equal(TrapStatus.trapStage.YELLOW, rig.Status.currentTrapStage);
        Place(rig, false, 8.6f);
        rig.Step();
        Assert.Equal(TrapStatus.trapStage.RED, rig.Status.currentTrapStage);
        Assert.Equal(TrapRig.Red, rig.LightColor(1));
    }

    /// <summary>The trigger volume starts 1 deep; the part opens 10 back along z.</summary>
    [Theory]
    [InlineData(0.2f, false, "green", "Untagged")]
    [InlineData(0.5f, true, "yellow", "Untagged")]
    [InlineData(0.8f, true, "red", "dead")]
    public void A_growing_trigger_trap_sizes_its_volume_and_tags_its_collider_by_how_far_the_part_opened(
        float t, bool volumeActive, string look, string tag)
    {
        var rig = new TrapRig();
        Trap23_Script trap = rig.Mechanism<Trap23_Script>();
        SceneObject volume = rig.World.CreateObject("growing volume", rig.Root.Transform);
        trap.trapTrigger = volume.Transform;
        SceneObject collider = rig.World.CreateObject("invisible collider", rig.Root.Transform);
        trap.invisibleCollider = collider;
        rig.Part.moveDistance = 10f;
        rig.RunFor(1.1f);

        // The part moves t of its 10 units, so t 0.5 puts it at z -5.
        rig.Part.Transform.LocalPosition = new Vector3(0f, 0f, -10f * t);
        rig.Step();

        // The opened fraction is distance moved over moveDistance: 5 / 10 = 0.5. It becomes the z
        // scale of the volume, which started at 1.
        Assert.Equal(t, trap.currentScaleX, 4);
        Assert.Equal(t, volume.Transform.LocalScale.Z, 4);
        // At 0.2 the volume is still switched off; at 0.5 it is on with a yellow light. The
        // collider becomes deadly only with red, at 0.8.
        Assert.Equal(volumeActive, volume.ActiveSelf);
        Assert.Equal(look switch { "green" => TrapRig.Green, "yellow" => TrapRig.Yellow, _ => TrapRig.Red }, rig.LightColor(1));
        Assert.Equal(tag, collider.Tag);
    }

    /// <summary>
    /// The part pulses from x scale 2 back to 1 over 1 s, resting 1 s between pulses (loop), so a
    /// pulse moves during [1, 2], [3, 4] … and rests during [2, 3], [4, 5] ….
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_scaling_trap_lights_green_then_yellow_while_resting_and_red_as_the_part_strikes(bool killOnlyOnRed)
    {
        var rig = new TrapRig();
        Trap26_Script trap = rig.Mechanism<Trap26_Script>();
        trap.killOnlyOnRed = killOnlyOnRed;
        // The part starts out deadly, so an "Untagged" reading later proves that killOnlyOnRed
        // removed the tag.
        rig.Part.Owner.Tag = "dead";
        TrapTweenScript part = rig.Part;
        part.tweenType = TrapTweenScript.TweenType.scale;
        part.scale_X = 2f;
        part.scale_Y = part.scale_Z = 1f;
        part.tweenTime = 1f;
        part.tweenDelay = 1f;
        part.loopTween = LoopType.Loop;
        // Enabled last, once all tween settings are in place.
        part.Enabled = true;

        rig.RunUntil(1.5f);
        Assert.True(trap.trapStarted);
        // Open and shut are x scales here, not positions: 1 at rest and 2 at the start of a pulse.
        Assert.Equal(1f, trap.openPoint);
        Assert.Equal(2f, trap.shutPoint);
        Assert.Equal(TrapRig.Red, rig.LightColor(0));
        Assert.Equal(TrapRig.Unlit, rig.LightColor(1));

        // With killOnlyOnRed the part is harmless while it rests; without it the part stays deadly
        // all the time.
        string restTag = killOnlyOnRed ? "Untagged" : "dead";
        // 0.4 s into the one-second rest the light is green. At 2.9 s, shortly before the next
        // pulse, it is yellow as a warning, and the tag hasn't changed.
        rig.RunUntil(2.4f);
        Assert.Equal((TrapRig.Green, restTag), (rig.LightColor(0), rig.Part.Owner.Tag));
        rig.RunUntil(2.9f);
        Assert.Equal((TrapRig.Yellow, restTag), (rig.LightColor(0), rig.Part.Owner.Tag));
        rig.RunUntil(3.1f);
        Assert.Equal((TrapRig.Red, "dead"), (rig.LightColor(0), rig.Part.Owner.Tag));
        // The rest timer must be back at 0 when a pulse begins, or the next rest would show its
        // colours at the wrong time.
        Assert.Equal(0f, trap.delayTimer);
        // A second rest shows green again, so the cycle repeats rather than working once.
        rig.RunUntil(4.3f);
        Assert.Equal((TrapRig.Green, restTag), (rig.LightColor(0), rig.Part.Owner.Tag));
    }

    /// <summary>Pipes placed at y 0 that open 1 down (moveDistance 1): a is how far down each sits.</summary>
    [Theory]
    [InlineData(0.2f, "red")]
    [InlineData(0.5f, "yellow")]
    [InlineData(0.9999f, "yellow")]
    [InlineData(0.99995f, "green")]
    [InlineData(1f, "green")]
    public void A_pipe_lights_by_how_far_its_part_has_opened(float a, string look)
    {
        var rig = new TrapRig();
        TrapPipe_Script trap = rig.Mechanism<TrapPipe_Script>();
        var pipes = new TrapPipe_Script.movingPartAndThierWarningLights[2];
        var lights = new MeshRenderer[2][];
        for (int i = 0; i < pipes.Length; i++)
        {
            SceneObject part = rig.World.CreateObject("pipe " + i, rig.Root.Transform);
            TrapTweenScript motion = part.AddBehaviour<TrapTweenScript>();
            // The tween is switched off so that only the test moves the pipe.
            motion.Enabled = false;
            motion.moveDistance = 1f;
            lights[i] = new MeshRenderer[3];
            for (int k = 0; k < 3; k++) lights[i][k] = rig.World.CreateObject("pipe light", part.Transform).AddBehaviour<MeshRenderer>();
            pipes[i] = new TrapPipe_Script.movingPartAndThierWarningLights { movingPart = motion, warningLightMeshes = lights[i] };
        }
        trap.movingPartAndThierWarning = pipes;
        rig.Step();
        // Red already shows on the first frame, before the wiring step.
        Assert.Equal(TrapRig.Red, lights[0][2].SharedMaterial!.Color);
        Assert.True(pipes[1].trapOpen);

        rig.RunFor(1.1f);
        // Only the first pipe moves. With a moveDistance of 1, the opened fraction equals a.
        pipes[0].movingPart!.Transform.LocalPosition = new Vector3(0f, -a, 0f);
        rig.Step();

        Color expected = look switch { "green" => TrapRig.Green, "yellow" => TrapRig.Yellow, _ => TrapRig.Red };
        // Green needs the pipe almost fully open: 0.9999 is still yellow and 0.99995 is green.
        Assert.Equal(expected, lights[0][0].SharedMaterial!.Color);
        Assert.Same(lights[0][0].SharedMaterial, lights[0][2].SharedMaterial);
        // The second pipe hasn't moved and must stay red, so each pipe drives its own lights.
        Assert.Equal(TrapRig.Red, lights[1][1].SharedMaterial!.Color);
        Assert.True(rig.Status.perfect);
    }

    /// <summary>A pipe that opens and shuts again shows every colour change, back and forth, on the frame it happens.</summary>
    [Fact]
    public void A_pipe_light_follows_its_part_back_and_forth()
    {
        var rig = new TrapRig();
        TrapPipe_Script trap = rig.Mechanism<TrapPipe_Script>();
        SceneObject part = rig.World.CreateObject("pipe", rig.Root.Transform);
        TrapTweenScript motion = part.AddBehaviour<TrapTweenScript>();
        motion.Enabled = false;
        motion.moveDistance = 1f;
        var lights = new MeshRenderer[2];
        for (int k = 0; k < lights.Length; k++) lights[k] = rig.World.CreateObject("pipe light", part.Transform).AddBehaviour<MeshRenderer>();
        trap.movingPartAndThierWarning = [new TrapPipe_Script.movingPartAndThierWarningLights { movingPart = motion, warningLightMeshes = lights }];
        rig.RunFor(1.1f);

        (float A, Color Look)[] walk =
        [
            (0.2f, TrapRig.Red), (0.5f, TrapRig.Yellow), (1f, TrapRig.Green), (0.6f, TrapRig.Yellow),
            (0.1f, TrapRig.Red), (0.99999f, TrapRig.Green), (0.3f, TrapRig.Yellow), (0.2f, TrapRig.Red),
        ];
        // The walk includes a jump from 0.1 to 0.99999, red straight to green, so the colour must
        // follow the current position and not a fixed sequence. Each position gets a single frame.
        foreach ((float a, Color look) in walk)
        {
            motion.Transform.LocalPosition = new Vector3(0f, -a, 0f);
            rig.Step();
            Assert.True(look == lights[1].SharedMaterial!.Color, $"at {a}: {lights[1].SharedMaterial!.Color}");
        }
    }

    /// <summary>
    /// Puts the part at c on the chosen local axis and at 0 on the other two.
    /// </summary>
    private static void Place(TrapRig rig, bool onY, float c)
        => rig.Part.Transform.LocalPosition = onY ? new Vector3(0f, c, 0f) : new Vector3(0f, 0f, c);
}
