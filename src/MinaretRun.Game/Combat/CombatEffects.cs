using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Rendering;
using MinaretRun.Engine.Tweening;
using MinaretRun.Game.Cameras;

namespace MinaretRun.Game.Combat;

/// <summary>The camera shakes, effect restarts and box bursts every fight shares.</summary>
internal static class CombatEffects
{
    /// <summary>The camera the game treats as main: the one tagged so, else the rig's.</summary>
    public static Transform? MainCamera(World world) => Camera.Main(world)?.Transform ?? CamPathScript.instance?.mainCamTransform;

    /// <summary>
    /// Shakes the main camera, linear, then calls <c>ResetCam</c> on <paramref name="resetTarget"/>
    /// (a target without one ignores it). The shake is about the camera's local placement: the rig it
    /// sits on keeps following the runner, who is pushed along the path while the camera shakes.
    /// </summary>
    public static void ShakeMainCamera(World world, Vector3 amount, float seconds, SceneObject resetTarget)
    {
        if (MainCamera(world) is not { } cam) return;
        world.Tweens.ShakePosition(cam.Owner, amount).Time(seconds).Delay(0f).Ease(Ease.Linear).Local()
            .OnComplete("ResetCam", resetTarget);
    }

    /// <summary>Puts the main camera back at the origin of its rig.</summary>
    public static void ResetMainCamera(World world)
    {
        if (MainCamera(world) is { } cam) cam.LocalPosition = Vector3.Zero;
    }

    /// <summary>Hides and shows an effect, so a burst plays again from its start.</summary>
    public static void Restart(SceneObject? effect)
    {
        if (effect is null) return;
        effect.SetActive(false);
        effect.SetActive(true);
    }

    /// <summary>A burst of <paramref name="prefab"/> built ahead, switched off, so that a burst mid-race only places it.</summary>
    public static SceneObject? BuildBurst(Behaviour owner, Prefab? prefab) => prefab is null ? null : owner.World.InstantiateInactive(prefab);

    /// <summary>
    /// The burst <paramref name="built"/> ahead (taken), or a new copy once it is used: at <paramref name="at"/>
    /// with no rotation and switched on, as <c>Instantiate(prefab, at, Quaternion.Identity)</c> makes one.
    /// </summary>
    public static SceneObject PlaceBurst(Behaviour owner, Prefab prefab, ref SceneObject? built, Vector3 at)
    {
        SceneObject? burst = built;
        built = null;
        if (burst is not { IsDestroyed: false }) return owner.Instantiate(prefab, at, Quaternion.Identity);
        burst.Transform.Position = at;
        burst.Transform.Rotation = Quaternion.Identity;
        burst.SetActive(true);
        return burst;
    }

    /// <summary>
    /// A burst of boxes from <paramref name="prefab"/> at <paramref name="at"/> with no rotation: every
    /// rigid body in it gets the impulse (<paramref name="impulse"/> on each axis), and the burst is
    /// destroyed 4 s later. <paramref name="bodies"/> is the caller's reused buffer.
    /// </summary>
    public static void BurstBoxes(Behaviour owner, Prefab? prefab, ref SceneObject? built, Vector3 at, float scale, float impulse, List<RigidBody> bodies)
    {
        if (prefab is null) return;
        SceneObject burst = PlaceBurst(owner, prefab, ref built, at);
        if (scale != 1f) burst.Transform.LocalScale = new Vector3(scale, scale, scale);
        bodies.Clear();
        burst.GetBehavioursInChildren(bodies);
        for (int i = 0; i < bodies.Count; i++) bodies[i].AddForce(new Vector3(impulse, impulse, impulse), ForceMode.Impulse);
        bodies.Clear();
        owner.Destroy(burst, 4f);
    }
}
