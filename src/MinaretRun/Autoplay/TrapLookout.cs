using MinaretRun.Content.Track;
using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Tweening;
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
    }

    private readonly TweenController _race;
    private readonly Gate[] _gates;
    private readonly List<Collider> _hits = new();
    private readonly List<Collider> _parts = new();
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
            gate.Watch.Observe(now, gate.Marker.IsBlocked(_hits));
            float toEntry = (gate.Entry - at) * _pathLength - Reach;
            float toExit = (gate.Exit - at) * _pathLength + Reach;
            // Behind the runner, already being crossed, or far enough ahead to stop short of it on a
            // later frame: only watched.
            if (toExit < 0f || toEntry <= 0f || toEntry > BrakeDistance) continue;
            // Blown up: nothing of it is left to wait for, whatever its cycle foretells.
            if (Disarmed(gate.Marker)) continue;
            float enter = now + toEntry / (unitsPerSecond * 1.1f) - MarginSeconds;
            float leave = now + LatestArrival(toExit, unitsPerSecond * 0.9f, heldSeconds) + MarginSeconds;
            bool through = !(gate.Watch.Blocked && toEntry < BrakeDistance) && gate.Watch.ClearBetween(MathF.Max(now, enter), leave);
            if (!through) safe = false;
        }
        return safe;
    }

    private bool Disarmed(TrapGate marker)
    {
        if (marker.Trap is not { } trap) return false;
        // The lookup appends: without a fresh list, other traps' parts (and every earlier frame's) would answer for this one.
        _parts.Clear();
        trap.Owner.GetBehavioursInChildren(_parts);
        for (int i = 0; i < _parts.Count; i++)
        {
            if (_parts[i].CompareTag("dead") && _parts[i].IsActiveAndEnabled) return false;
        }
        return true;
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
