using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Rendering;
using MinaretRun.Game.Hazards;
using MinaretRun.Game.UI;

namespace MinaretRun.Game.Tests.Hazards;

/// <summary>
/// A trap laid out by hand: a root carrying the status record (green, yellow and red materials), a
/// moving part with <see cref="TrapTweenScript"/> and two lights, a crossed volume and two near-miss
/// volumes spaced along x, plus a "Player" runner and an "opponent", each a small kinematic box that
/// visits volumes by jumping into them. A bare HUD counts the pops. Frames are 0.02 s, one physics step each.
/// </summary>
internal sealed class TrapRig
{
    public const float Frame = 0.02f;

    public static readonly Color Green = Color.Green, Yellow = Color.Yellow, Red = Color.Red, Unlit = Color.Gray;

    private static readonly Vector3 Away = new(0f, 50f, 0f);

    public TrapRig()
    {
        GameStatics.ResetForNewRun();
        World = new World(seed: 5);
        World.CreateObject("hud").AddBehaviour<UiManager>();

        Root = World.CreateObject("Trap");
        Status = Root.AddBehaviour<TrapStatus>();
        Status.greenMat = new Material("green") { Color = Green };
        Status.yellowMat = new Material("yellow") { Color = Yellow };
        Status.redMat = new Material("red") { Color = Red };

        SceneObject part = World.CreateObject("moving part", Root.Transform);
        Part = part.AddBehaviour<TrapTweenScript>();
        // Moved by hand unless a test switches its motion on.
        Part.Enabled = false;
        Lights = [Light("light 0"), Light("light 1")];

        Crossed = Volume("crossed", 10f).AddBehaviour<TrapCrossedScript>();
        NearMisses = [Volume("near miss 0", 20f).AddBehaviour<NearMissScript>(), Volume("near miss 1", 30f).AddBehaviour<NearMissScript>()];

        Runner = Mover("runner", "Player");
        Opponent = Mover("opponent", "opponent");
    }

    public World World { get; }

    public SceneObject Root { get; }

    public TrapStatus Status { get; }

    public TrapTweenScript Part { get; }

    public MeshRenderer[] Lights { get; }

    public TrapCrossedScript Crossed { get; }

    public NearMissScript[] NearMisses { get; }

    public SceneObject Runner { get; }

    public SceneObject Opponent { get; }

    /// <summary>Adds a mechanism on the root, wired to this rig's status, volumes, lights and part.</summary>
    public T Mechanism<T>() where T : TrapMechanismScript, new()
    {
        T m = Root.AddBehaviour<T>();
        m.statusRef = Status;
        m.trapCrossedTrigger = Crossed;
        m.nearMissTriggers = NearMisses;
        if (m is SinglePartTrapScript single)
        {
            single.warningLightMeshes = Lights;
            single.movingPart = Part;
        }
        return m;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Frame(Frame);
    }

    public void RunFor(float seconds) => Step((int)MathF.Round(seconds / Frame));

    /// <summary>Runs until the game clock reads <paramref name="time"/>.</summary>
    public void RunUntil(float time)
    {
        while (World.Time.Time < time - 1e-4f) World.Frame(Frame);
    }

    /// <summary>The mover jumps into the volume for two physics steps and back out.</summary>
    public void Visit(SceneObject mover, Behaviour volume)
    {
        mover.Transform.Position = volume.Transform.Position;
        Step(2);
        mover.Transform.Position = Away;
        Step(2);
    }

    public Color LightColor(int index) => Lights[index].SharedMaterial!.Color;

    private MeshRenderer Light(string name)
    {
        MeshRenderer light = World.CreateObject(name, Part.Transform).AddBehaviour<MeshRenderer>();
        light.SharedMaterial = new Material("unlit") { Color = Unlit };
        return light;
    }

    private SceneObject Volume(string name, float x)
    {
        SceneObject volume = World.CreateObject(name, Root.Transform);
        volume.Transform.Position = new Vector3(x, 0f, 0f);
        BoxCollider box = volume.AddBehaviour<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2f, 2f, 2f);
        return volume;
    }

    private SceneObject Mover(string name, string tag)
    {
        SceneObject mover = World.CreateObject(name);
        mover.Tag = tag;
        mover.Transform.Position = Away;
        mover.AddBehaviour<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        mover.AddBehaviour<RigidBody>().IsKinematic = true;
        return mover;
    }
}
