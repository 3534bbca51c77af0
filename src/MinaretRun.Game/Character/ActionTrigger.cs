using System.Collections;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Tweening;
using MinaretRun.Game.Race;

namespace MinaretRun.Game.Character;

/// <summary>
/// A track volume where a parkour move starts. Each racer that enters it performs
/// <see cref="selectAction"/> once per level; the volume's name collects the names of the racers
/// that have done so.
/// </summary>
public class ActionTrigger : Behaviour
{
    public ActionCatalogue selectAction;
    public Transform? wall;
    public int faceDirection;
    public Transform? actionEndPoint;
    public Transform[] path = System.Array.Empty<Transform>();
    public float pathIncrementer;
    public float startPathPercentage;
    public float endPathPercentage;
    public bool isTriggered;
    public bool rotateDuringAnimChange;

    /// <summary>Kept for the scene editor; nothing reads it.</summary>
    public bool TurnOffAnimManually;
    public float turnOffAnimDelay;

    /// <summary>The move follows the race waypoints from <see cref="startwayPoint"/> to <see cref="endwayPoint"/> instead of the clip.</summary>
    public bool wayPointAnimation;
    public Transform?[] waypoints = System.Array.Empty<Transform?>();
    public float finalDistance;
    public Transform? startwayPoint;
    public Transform? endwayPoint;
    public float speedMultiplier = 1f;

    /// <summary>Kept for the scene editor; nothing reads it.</summary>
    public bool changeSpd;
    public float tempSpeed;

    protected override void OnStart()
    {
        isTriggered = false;
        TweenController? controller = TweenController.instance;
        path = controller?.waypoints ?? System.Array.Empty<Transform>();
        pathIncrementer = (controller?.playerCar.carSpeed ?? 0f) * 0.0001f;
        startPathPercentage = pathPercentageOnThisTransform(Transform);
        endPathPercentage = pathPercentageOnThisTransform(actionEndPoint);
        waypoints = [startwayPoint, endwayPoint];
        controller?.actionNames.Add(this, controller);
    }

    // Past four racers, who arrived in what order (made with the volume).
    private readonly VolumeArrivals _arrivals = new();

    private string NameAfter(string racer)
        => TweenController.instance is { } controller ? controller.actionNames.After(Owner.Name, racer) : Owner.Name + " " + racer;

    /// <summary>The path fraction (0 to 1) whose point on the race path lies nearest to <paramref name="givenTransform"/>; ties keep the earlier one.</summary>
    public float pathPercentageOnThisTransform(Transform? givenTransform)
    {
        if (givenTransform is null || path.Length < 2) return 0f;
        // A step of zero (a racer standing at level start) would never end the scan.
        if (pathIncrementer <= 0f) return 0f;
        // The curve's own scan, the same samples and comparisons: it keeps the path's samples for the level's other triggers.
        return PathCurve.NearestFraction(path, givenTransform.Position, pathIncrementer);
    }

    protected override void OnTriggerEnter(Collider other) => Triggered(other);

    protected override void OnTriggerStay(Collider other) => Triggered(other);

    private void Triggered(Collider other)
    {
        SceneObject racer = other.Owner;
        if (racer.GetBehaviour<CharStateScript>() is null) return;
        ActionVolumeNames? names = TweenController.instance?.actionNames;
        bool kept = _arrivals.Keeps(Owner.Name, names);
        if (kept ? _arrivals.Has(racer.Name, names!) : Owner.Name.Contains(racer.Name, StringComparison.Ordinal)) return;
        isTriggered = true;
        Owner.Name = kept ? _arrivals.Arrive(racer.Name, names!) : NameAfter(racer.Name);

        if (!wayPointAnimation) finalDistance = endPathPercentage;
        else if (finalDistance == 0f && waypoints.Length > 0) finalDistance = WaypointDistance();

        racer.Transform.Root.Owner.GetBehaviour<CharStateScript>()?.PerformAction(selectAction, endPathPercentage, wall, faceDirection,
            rotateDuringAnimChange, turnOffAnimDelay, finalDistance, !wayPointAnimation, speedMultiplier, tempSpeed);
        StartRoutineAfter(1.5f, static (ActionTrigger t) => t.resetFlag());
    }

    /// <summary>Length of the race waypoints from the start waypoint to the end one, or 0 when either is not found in that order.</summary>
    private float WaypointDistance()
    {
        Transform[] race = TweenController.instance?.waypoints ?? path;
        if (startwayPoint is null || endwayPoint is null) return 0f;
        int from = -1;
        for (int i = 0; i < race.Length; i++)
        {
            if (race[i].LocalPosition == startwayPoint.LocalPosition) { from = i; break; }
        }
        if (from < 0) return 0f;
        int to = -1;
        for (int i = from + 1; i < race.Length; i++)
        {
            if (race[i].LocalPosition == endwayPoint.LocalPosition) { to = i; break; }
        }
        if (to < 0) return 0f;
        float sum = 0f;
        for (int i = from; i < to; i++) sum += Vector3.Distance(race[i].LocalPosition, race[i + 1].LocalPosition);
        return sum;
    }

    private void resetFlag() => isTriggered = false;
}
