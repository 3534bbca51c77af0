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
        // The racers are set up in the controller's own start, which may come after this one.
        if (controller is { playerCar.charState: not null }) MakeNames(controller);
        else WaitingForRacers.Add(this);
    }

    protected override void OnDestroy() => WaitingForRacers.Remove(this);

    private static readonly List<ActionTrigger> WaitingForRacers = new();

    // The names the level's volumes can take, made at level start and shared by the volumes of one
    // move (they start with the same name): each racer's arrival appends its name.
    private static readonly Dictionary<(string From, string Racer), string> Names = new();
    private static readonly HashSet<string> NamedFrom = new();
    private static readonly List<string> Racers = new();
    private static TweenController? namesOf;

    internal static void ResetStatics()
    {
        WaitingForRacers.Clear();
        ForgetNames();
    }

    private static void ForgetNames()
    {
        Names.Clear();
        NamedFrom.Clear();
        Racers.Clear();
        namesOf = null;
    }

    /// <summary>Called by the race controller once its racers stand: the volumes started before it make their names now.</summary>
    public static void RacersReady(TweenController controller)
    {
        ForgetNames();
        for (int i = 0; i < WaitingForRacers.Count; i++) WaitingForRacers[i].MakeNames(controller);
        WaitingForRacers.Clear();
    }

    /// <summary>
    /// Every name the volume can come to hold as the level's racers pass in any order, so a rename mid-race
    /// picks a string rather than joins one. Racers not known here still get their join when they pass.
    /// </summary>
    private void MakeNames(TweenController controller)
    {
        if (namesOf != controller)
        {
            ForgetNames();
            namesOf = controller;
            AddRacer(controller.playerCar);
            for (int i = 0; i < controller.oppCars.Length; i++) AddRacer(controller.oppCars[i]);
        }
        // Four racers pass in 64 orders per move; five in 325 (2 ms and 1 MB at a long level's start) and six
        // in 1956 (15 ms): past four they join as they pass.
        if (Racers.Count > 4 || !NamedFrom.Add(Owner.Name)) return;
        AddNamesFrom(Owner.Name, 0);
    }

    private static void AddRacer(TweenController.TweenCar car)
    {
        if (car.charState?.Owner.Name is { } name && !Racers.Contains(name)) Racers.Add(name);
    }

    private static void AddNamesFrom(string name, int used)
    {
        for (int i = 0; i < Racers.Count; i++)
        {
            if ((used & (1 << i)) != 0 || name.Contains(Racers[i], StringComparison.Ordinal)) continue;
            string next = name + " " + Racers[i];
            Names[(name, Racers[i])] = next;
            AddNamesFrom(next, used | (1 << i));
        }
    }

    private string NameAfter(string racer)
    {
        string name = Owner.Name;
        return Names.TryGetValue((name, racer), out string? next) ? next : name + " " + racer;
    }

    /// <summary>The path fraction (0 to 1) whose point on the race path lies nearest to <paramref name="givenTransform"/>; ties keep the earlier one.</summary>
    public float pathPercentageOnThisTransform(Transform? givenTransform)
    {
        if (givenTransform is null || path.Length < 2) return 0f;
        // A step of zero (a racer standing at level start) would never end the scan.
        if (pathIncrementer <= 0f) return 0f;
        Vector3 p = givenTransform.Position;
        float best = Vector3.Distance(p, PathCurve.Point(path, 0f));
        float result = 0f;
        for (float f = 0f; f <= 1f; f += pathIncrementer)
        {
            float d = Vector3.Distance(p, PathCurve.Point(path, f));
            if (d < best)
            {
                best = d;
                result = f;
            }
        }
        return result;
    }

    protected override void OnTriggerEnter(Collider other) => Triggered(other);

    protected override void OnTriggerStay(Collider other) => Triggered(other);

    private void Triggered(Collider other)
    {
        SceneObject racer = other.Owner;
        if (racer.GetBehaviour<CharStateScript>() is null) return;
        if (Owner.Name.Contains(racer.Name, StringComparison.Ordinal)) return;
        isTriggered = true;
        Owner.Name = NameAfter(racer.Name);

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
