using MinaretRun.Engine.Physics;
using MinaretRun.Game.Race;
using MinaretRun.Game.UI;

namespace MinaretRun.Game.Hazards;

/// <summary>
/// A volume that rides with the runner and watches for colliders tagged "dead": the latest to come in
/// becomes the race controller's <see cref="TweenController.TrapToBlast"/>, and while one stays in range
/// the HUD offers the power buttons. Nothing is picked or offered before the race has started or while a
/// flight is under way; leaving hides the buttons in any case.
/// </summary>
/// <remarks>
/// The detector carries a kinematic body (added when content gives none), so its trigger meets the
/// traps' deadly colliders, which do not move with a body. It is left out of ray casts. Loose
/// obstacles ignore it (<see cref="ObstacleScript"/>): it senses, it does not push.
/// </remarks>
public abstract class BlastDetector : Behaviour
{
    public const string DeadName = "_Dead";

    /// <summary>The runner's racer object, followed every frame once set.</summary>
    public SceneObject? player;

    /// <summary>Makes the detector a moving, ray-transparent volume.</summary>
    protected void PrepareVolume()
    {
        Owner.Layer = PhysicsWorld.IgnoreRaycastLayer;
        if (GetBehaviour<RigidBody>() is null)
        {
            RigidBody body = Owner.AddBehaviour<RigidBody>();
            body.IsKinematic = true;
            body.UseGravity = false;
        }
    }

    private static bool RaceRunning => UiManager.instance is { IsDestroyed: false, startRace: true };

    private static bool Flying => TweenController.instance is { IsDestroyed: false, flyingPower: true };

    protected override void OnTriggerEnter(Collider other)
    {
        SceneObject deadly = other.Owner;
        if (!deadly.CompareTag("dead") || !RaceRunning) return;
        if (TweenController.instance is not { IsDestroyed: false } race || race.flyingPower) return;
        deadly.Name = DeadName;
        race.TrapToBlast = deadly;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.Owner.CompareTag("dead") || !RaceRunning || Flying) return;
        UiManager hud = UiManager.instance!;
        hud.showBoostButton();
        hud.showJetPackButton();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.Owner.CompareTag("dead") || !RaceRunning) return;
        UiManager hud = UiManager.instance!;
        hud.hideBoostButton();
        hud.hideJetPackButton();
    }
}
