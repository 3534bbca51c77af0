using MinaretRun.Engine.Physics;

namespace MinaretRun.Game.Hazards;

/// <summary>A loose obstacle knocked away by the first thing that touches it, then cleared away.</summary>
public class ObstacleScript : Behaviour
{
    public float obstacle_mass = 1f;

    /// <summary>Set on the first touch: the body content prepared switched off, else one added then.</summary>
    public RigidBody? rig;

    protected override void OnStart()
    {
        Owner.Tag = "obstacle";
        Owner.Layer = 2;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // The blast detectors only look ahead; a racer or another obstacle is what knocks it.
        if (rig is not null || other.Owner.GetBehaviour<BlastDetector>() is not null) return;
        rig = GetBehaviour<RigidBody>() ?? Owner.AddBehaviour<RigidBody>();
        rig.Enabled = true;
        if (obstacle_mass > 0f && float.IsFinite(obstacle_mass)) rig.Mass = obstacle_mass;
        rig.UseContinuousCollision = true;
        Vector3 d = Transform.Position - other.Transform.Position;
        // Obstacles that knock into each other only wake up; the runner throws them.
        if (!other.CompareTag("obstacle")) rig.AddForce(new Vector3(d.X, d.Y + 2f, d.Z) * 2f * rig.Mass, ForceMode.Impulse);
        Destroy(Owner, 5f);
    }
}
