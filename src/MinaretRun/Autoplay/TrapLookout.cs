using MinaretRun.Content.Track;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Tweening;
using MinaretRun.Game.Hazards;
using MinaretRun.Game.Race;

namespace MinaretRun.Autoplay;

/// <summary>
/// The built-in player's eye on the traps of one level. Every frame it looks at each trap gate's
/// stretch of the race line for the trap's colliders tagged "dead" (<see cref="TrapGate.IsBlocked"/>),
/// so it learns each trap's cycle from the start of the race (<see cref="GateWatch"/>).
/// Holding on is safe while, for every gate ahead, either the runner would be through within a
/// foretold clear spell, or it can still stop short of the gate.
/// </summary>
internal sealed class TrapLookout
{
    /// <summary>From the runner's centre to where its collider meets a gate's sample sphere, along the line.</summary>
    private const float Reach = TrapGate.RunnerReach;

    /// <summary>How far the runner slides once the finger lifts: a physics step or two at full speed, and this frame's run.</summary>
    public const float BrakeDistance = 1.2f;

    /// <summary>Slack on either side of the runner's passage, for frame steps and the start-up's jitter.</summary>
    private const float MarginSeconds = 0.08f;

    /// <summary>How far the runner's pace may be off what the race controller gives: at first, and once the trap has been watched a while.</summary>
    private const float FirstSlack = 0.1f, PatientSlack = 0.03f;

    /// <summary>The race controller's rate per unit of speed and waypoint count: path fraction per second is carSpeed × 67 / n × this.</summary>
    private const float RatePerSpeed = 0.0001f * 60f;

    /// <summary>A fresh hold runs at half rate this long, after a short wait for the press to take.</summary>
    private const float HalfRateSeconds = 0.2f;
    private const float PressLagSeconds = 0.06f;

    private sealed class Gate(TrapGate marker, float entry, float exit)
    {
        public readonly GateWatch Watch = new();
        public readonly TrapGate Marker = marker;
        public readonly float Entry = entry;
        public readonly float Exit = exit;
        // Since when the runner has stood at this gate, waiting for a spell (NaN: not waiting).
        public float WaitingSince = float.NaN;
        // The bodies a bomb hides, found again whenever an object changes parent or gains a behaviour.
        public readonly List<TrapParentObject> Blasts = new();
        public Transform? BlastsOf;
        public int BlastsVersion;
    }

    private readonly TweenController _race;
    private readonly Gate[] _gates;
    private readonly float _pathLength;

    public TrapLookout(TweenController race)
    {
        _race = race;
        Transform[] path = race.waypoints;
        _pathLength = path.Length > 1 ? PathCurve.ArcLength(path) : 1f;
        var markers = new List<TrapGate>();
        race.World.FindBehaviours(markers);
        _gates = new Gate[markers.Count];
        for (int i = 0; i < markers.Count; i++)
        {
            TrapGate m = markers[i];
            float entry = FractionOf(path, m.Entry), exit = FractionOf(path, m.Exit);
            _gates[i] = new Gate(m, MathF.Min(entry, exit), MathF.Max(entry, exit));
        }
    }

    public TweenController Race => _race;

    /// <summary>Looks at every gate once without learning from it, so the gates' samples and the scratch lists are ready before the race.</summary>
    public void Prepare()
    {
        for (int i = 0; i < _gates.Length; i++)
        {
            _gates[i].Marker.IsBlocked();
            Disarmed(_gates[i]);
        }
    }

    public int GateCount => _gates.Length;

    /// <summary>The watch of gate <paramref name="index"/>, in the order the level's gates were found.</summary>
    public GateWatch WatchOf(int index) => _gates[index].Watch;

    /// <summary>
    /// Looks at every gate, then says whether the finger may stay on (or go down) for the coming frame.
    /// <paramref name="now"/> is game seconds on any steady clock; <paramref name="heldSeconds"/> how long the
    /// finger has been down (0 when it is up).
    /// </summary>
    public bool SafeToHold(float now, float heldSeconds)
    {
        TweenController.TweenCar runner = _race.playerCar;
        float at = runner.pathPercentage;
        float unitsPerSecond = RunnerSpeed(runner);
        bool safe = true;
        for (int i = 0; i < _gates.Length; i++)
        {
            Gate gate = _gates[i];
            float toEntry = (gate.Entry - at) * _pathLength - Reach;
            float toExit = (gate.Exit - at) * _pathLength + Reach;
            // A gate left behind is never asked about again: no need to keep watching it.
            if (toExit < 0f) continue;
            gate.Watch.Observe(now, gate.Marker.IsBlocked());
            // Behind the runner, already being crossed, or far enough ahead to stop short of it on a
            // later frame: only watched.
            if (toExit < 0f || toEntry <= 0f || toEntry > BrakeDistance) continue;
            // Blown up: nothing of it is left to wait for, whatever its cycle foretells.
            if (Disarmed(gate)) continue;
            if (float.IsNaN(gate.WaitingSince)) gate.WaitingSince = now;
            // Sure of the runner's pace to a tenth at first; after three cycles of watching from the same
            // spot, to a thirtieth, or a long stretch could never fit a spell from a standing start.
            float slack = gate.Watch.Knows && now - gate.WaitingSince > 3f * gate.Watch.Period ? PatientSlack : FirstSlack;
            float enter = now + toEntry / (unitsPerSecond * (1f + slack)) - MarginSeconds;
            float leave = now + LatestArrival(toExit, unitsPerSecond * (1f - slack), heldSeconds) + MarginSeconds;
            // A trap that has stood still and clear for long (stopped, or half blown away) is crossed
            // like open track rather than waited on for a cycle that never comes.
            bool through = gate.Watch.QuietAt(now)
                || (!(gate.Watch.Blocked && toEntry < BrakeDistance) && gate.Watch.ClearBetween(MathF.Max(now, enter), leave));
            if (!through) safe = false;
            else gate.WaitingSince = float.NaN;
        }
        return safe;
    }

    /// <summary>Whether a bomb has taken the gate's trap: every body that carries its deadly parts is hidden.</summary>
    /// <remarks>
    /// Not whether its deadly parts are off right now: some traps switch theirs off between blows.
    /// Only the gates this lookout found count; any other is never disarmed.
    /// </remarks>
    internal bool Disarmed(TrapGate marker)
    {
        for (int i = 0; i < _gates.Length; i++)
            if (_gates[i].Marker == marker) return Disarmed(_gates[i]);
        return false;
    }

    private static bool Disarmed(Gate gate)
    {
        if (gate.Marker.Trap is not { } trap) return false;
        List<TrapParentObject> blasts = gate.Blasts;
        int version = trap.Owner.World.HierarchyVersion;
        if (trap != gate.BlastsOf || version != gate.BlastsVersion)
        {
            blasts.Clear();
            trap.Owner.GetBehavioursInChildren(blasts, includeInactive: true);
            gate.BlastsOf = trap;
            gate.BlastsVersion = version;
        }
        bool any = false;
        for (int i = 0; i < blasts.Count; i++)
        {
            // Destroyed since the list was made: gone from the trap, as if never found.
            if (blasts[i].IsDestroyed) continue;
            if (blasts[i].trapParent is not { } body || body.ActiveInHierarchy) return false;
            any = true;
        }
        return any;
    }

    private static float FractionOf(Transform[] path, Vector3 point)
        => path.Length > 1 ? PathCurve.NearestFraction(path, point, 0.0002f) : 0f;

    /// <summary>The runner's full speed along the line, in units a second, from the race controller's own rate.</summary>
    private float RunnerSpeed(TweenController.TweenCar runner)
    {
        int n = _race.waypoints.Length;
        if (n < 2) return 10f;
        float fractionPerSecond = runner.carSpeed * (67f / n) * RatePerSpeed * runner.speedControlFactor;
        return MathF.Max(1f, fractionPerSecond * _pathLength);
    }

    /// <summary>Seconds to cover <paramref name="distance"/> at the slowest: the press's lag and the half-rate start of a fresh hold.</summary>
    private static float LatestArrival(float distance, float speed, float heldSeconds)
    {
        float lag = heldSeconds > 0f ? 0f : PressLagSeconds;
        float halfRateLeft = MathF.Max(0f, HalfRateSeconds - heldSeconds);
        return lag + (distance + speed * 0.5f * halfRateLeft) / speed;
    }
}
