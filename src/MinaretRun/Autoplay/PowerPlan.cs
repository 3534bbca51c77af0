using MinaretRun.Engine.Core;
using MinaretRun.Engine.Physics;
using MinaretRun.Engine.Tweening;
using MinaretRun.Game.Flow;
using MinaretRun.Game.Hazards;
using MinaretRun.Game.Race;
using MinaretRun.Game.UI;

namespace MinaretRun.Autoplay;

/// <summary>Which power button the built-in player presses.</summary>
internal enum Power { None = -1, Bomb = 0, Carpet = 1 }

/// <summary>
/// The built-in player's use of the powers in one race. Both are pressed only while the HUD offers the
/// panel (a deadly object in the blast detector's range, the race controller's <c>TrapToBlast</c>):
/// the carpet where a flight stretch begins, that is with a "goDown" marker a short way on; the bomb at
/// a trap it cannot time (one that never opens), and on the bomb's first level, or with a spare bomb,
/// at any trap ahead, where a blown-up trap beats waiting for a gap. Each object is pressed for once.
/// </summary>
internal sealed class PowerPlan
{
    /// <summary>The first level with the bomb button, and the first with the carpet.</summary>
    public const int BombLevel = 5, CarpetLevel = 9;

    /// <summary>How far past the runner a descent marker may lie for a flight to be worth taking here.</summary>
    public const float FlightReach = 70f;

    private readonly TweenController _race;
    private readonly float[] _descents;
    private readonly float _pathLength;
    private SceneObject? _pressedFor;
    private SceneObject? _candidate;
    private SceneObject? _searched;
    private int _searchedVersion;
    private DeathTrap? _barricade;

    public PowerPlan(TweenController race)
    {
        _race = race;
        Transform[] path = race.waypoints;
        _pathLength = path.Length > 1 ? PathCurve.ArcLength(path) : 1f;
        var volumes = new List<BoxCollider>();
        race.World.FindBehaviours(volumes);
        var descents = new List<float>();
        foreach (BoxCollider v in volumes)
        {
            if (v.Owner.CompareTag("goDown") && path.Length > 1)
                descents.Add(PathCurve.NearestFraction(path, v.Transform.Position, 0.0002f));
        }
        _descents = descents.ToArray();
    }

    public TweenController Race => _race;

    /// <summary>The button to press before the coming frame, if any.</summary>
    public Power Choose(UiManager hud)
    {
        TweenController race = _race;
        if (race.flyingPower || race.TrapToBlast is not { IsDestroyed: false, ActiveInHierarchy: true } deadly) return Power.None;
        TrapParentObject? blast = deadly.GetBehaviour<TrapParentObject>();
        SceneObject key = blast?.trapParent ?? deadly;
        if (key == _pressedFor) return Power.None;
        int level = LevelManager.instance is { IsDestroyed: false } lm ? lm.CurrentLevel : 1;
        bool guard = blast?.enemyHealth is not null;

        _candidate = key;
        if (level >= CarpetLevel && !guard && hud.FlyingPowerCount > 0 && DescentAhead()) return Power.Carpet;
        if (level >= BombLevel && hud.BlastPowerCount > 0 && (CannotBeTimed(key) || level == BombLevel || hud.BlastPowerCount > 1))
            return Power.Bomb;
        return Power.None;
    }

    /// <summary>The press of the last choice took: that trap is done with.</summary>
    public void Pressed() => _pressedFor = _candidate;

    /// <summary>A barricade that never opens: waiting for it is waiting for good.</summary>
    /// <remarks>
    /// Asked every frame while the panel is up, so the search is kept until the trap's structure may
    /// have changed (see <see cref="World.HierarchyVersion"/>) or the barricade it found is destroyed.
    /// </remarks>
    private bool CannotBeTimed(SceneObject trap)
    {
        int version = trap.World.HierarchyVersion;
        if (trap != _searched || version != _searchedVersion || _barricade is { IsDestroyed: true })
        {
            _searched = trap;
            _searchedVersion = version;
            _barricade = trap.GetBehaviourInChildren<DeathTrap>(includeInactive: true);
        }
        return _barricade is not null;
    }

    private bool DescentAhead()
    {
        float at = _race.playerCar.pathPercentage;
        for (int i = 0; i < _descents.Length; i++)
        {
            float ahead = (_descents[i] - at) * _pathLength;
            if (ahead > 0f && ahead <= FlightReach) return true;
        }
        return false;
    }
}
