using System.Numerics;
using MinaretRun.Engine.Animation;
using MinaretRun.Engine.Core;

namespace MinaretRun.Engine.Tests.Animation;

/// <summary>One state callback as a probe saw it.</summary>
public readonly record struct Seen(string Callback, string State, float Time, int Layer)
{
    public override string ToString() => $"{Callback} {State} {Time:0.###}";
}

/// <summary>Writes every state callback it receives into the journal it was given.</summary>
public sealed class Probe : StateBehaviour
{
    public List<Seen> Journal = new();

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        => Journal.Add(new Seen("enter", stateInfo.Name, stateInfo.NormalizedTime, layerIndex));

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        => Journal.Add(new Seen("update", stateInfo.Name, stateInfo.NormalizedTime, layerIndex));

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        => Journal.Add(new Seen("exit", stateInfo.Name, stateInfo.NormalizedTime, layerIndex));
}

/// <summary>Receives animation events and counts them.</summary>
public sealed class EventSink : Behaviour
{
    public readonly List<string> Calls = new();

    public void Step() => Calls.Add("Step");

    public void Begin() => Calls.Add("Begin");

    public void Land(float height) => Calls.Add($"Land {height}");
}

internal static class AnimationKit
{
    /// <summary>
    /// One frame of the kit: an exact binary fraction, so stepped times add up without rounding, and
    /// shorter than a physics step, so the world simulates it in a single tick (one animator update).
    /// </summary>
    public const float Dt = 1f / 64f;

    public static AnimationClip Still(string name, float lengthSeconds = 1f, bool loop = false) => new(name, lengthSeconds, loop);

    /// <summary>A clip that holds the bone at one yaw for its whole length.</summary>
    public static AnimationClip Yaw(string name, string bone, float degrees, float lengthSeconds = 1f, bool loop = true)
        => new AnimationClip(name, lengthSeconds, loop)
            .RotationKey(bone, 0f, new Vector3(0f, degrees, 0f))
            .RotationKey(bone, lengthSeconds, new Vector3(0f, degrees, 0f));

    public static (World World, Animator Animator) Spawn(AnimatorController controller)
    {
        var world = new World();
        var root = world.CreateObject("Runner");
        var animator = root.AddBehaviour<Animator>();
        animator.Controller = controller;
        return (world, animator);
    }

    /// <summary>A runner with Hips under the root and Spine under the hips; Hips rest one unit up.</summary>
    public static (World World, Animator Animator, Transform Hips, Transform Spine) SpawnRig(AnimatorController controller)
    {
        var world = new World();
        var root = world.CreateObject("Runner");
        var hips = world.CreateObject("Hips", root.Transform).Transform;
        hips.LocalPosition = new Vector3(0f, 1f, 0f);
        var spine = world.CreateObject("Spine", hips).Transform;
        var animator = root.AddBehaviour<Animator>();
        animator.Controller = controller;
        return (world, animator, hips, spine);
    }

    public static void Run(World world, float seconds, float dt = Dt)
    {
        int frames = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < frames; i++) world.Frame(dt);
    }

    public static string StateOf(Animator animator, int layer = 0) => animator.GetCurrentStateInfo(layer).Name;

    public static float YawOf(Transform t) => Mathx.DeltaAngle(0f, Mathx.ToEuler(t.LocalRotation).Y);
}
