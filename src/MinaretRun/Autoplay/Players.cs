using MinaretRun.Game.Combat;
using MinaretRun.Game.Race;
using MinaretRun.Game.UI;

namespace MinaretRun.Autoplay;

/// <summary>What a player sees of the race before each frame.</summary>
/// <summary>What a player sees of the race: the controller, the seconds since the race flag, and the level's fighters (found once, at level start).</summary>
internal readonly record struct RaceView(TweenController Race, float RaceSeconds, IReadOnlyList<SwordEnemy> Fighters);

/// <summary>A player of the hold-to-run game: decides, before each frame of the race, whether the screen is held.</summary>
internal abstract class Player
{
    /// <summary>Whether the finger should be on the hold pad for the coming frame; asked only once the race flag is set.</summary>
    public abstract bool WantsHold(in RaceView view);

    /// <summary>The power button to press before the coming frame; asked while the race runs.</summary>
    public virtual Power PowerToPress(in RaceView view, UiManager hud) => Power.None;

    /// <summary>The press of the power last asked for took.</summary>
    public virtual void PowerPressed() { }

    /// <summary>A level's scene is up and started, before its race flag: the time to look the level over.</summary>
    public virtual void LevelBegins(TweenController race) { }

    /// <summary>Presses continue on the level-complete screen and plays on.</summary>
    public virtual bool Continues => false;

    /// <summary>The player the command line asks for: <c>--hold SPEC</c>, else the built-in one.</summary>
    public static Player For(Cli.GameOptions options)
        => options.Hold is { } schedule ? new ScheduledPlayer(schedule) : new AutoPlayer(options.Continue, options.LoseFights);
}

/// <summary>Holds exactly when a schedule says, whatever happens on the track.</summary>
internal sealed class ScheduledPlayer(HoldSchedule schedule) : Player
{
    public HoldSchedule Schedule { get; } = schedule;

    public override bool WantsHold(in RaceView view) => Schedule.IsHeld(view.RaceSeconds);
}

/// <summary>
/// The built-in player. It runs from the go sign to the finish and lifts its finger once the runner is
/// past the line or down. At traps it lets go short of the danger and holds again when the runner
/// would be through within a clear spell of the trap's cycle, which it learns by watching
/// (<see cref="TrapLookout"/>): a crossing right at the start of a spell brushes the near-miss volumes,
/// one in the middle of it is a perfect one. In a sword fight it holds on, so every clash ends in the
/// runner's blow and every orb in its way is struck; with <paramref name="losesFights"/> it lets go for
/// the whole of each clash instead, and the fighter strikes the runner down.
/// </summary>
internal sealed class AutoPlayer(bool continues, bool losesFights = false) : Player
{
    private TrapLookout? _lookout;
    private PowerPlan? _powers;
    private float _holdSince = float.NaN;

    public override bool Continues { get; } = continues;

    public bool LosesFights { get; } = losesFights;

    // Looked over before the race flag, so the race's own frames build nothing.
    public override void LevelBegins(TweenController race)
    {
        _lookout = new TrapLookout(race);
        _lookout.Prepare();
        _powers = new PowerPlan(race);
        _holdSince = float.NaN;
    }

    public override bool WantsHold(in RaceView view)
    {
        TweenController.TweenCar runner = view.Race.playerCar;
        if (runner.carPos is { trackFinished: true }) return false;
        if (runner.charState is { crashed: true }) return false;
        if (_lookout?.Race != view.Race)
        {
            _lookout = new TrapLookout(view.Race);
            _holdSince = float.NaN;
        }
        float held = float.IsNaN(_holdSince) ? 0f : view.RaceSeconds - _holdSince;
        bool hold = _lookout.SafeToHold(view.RaceSeconds, held);
        if (Fight(view.Fighters) is { } fighter) hold = !(LosesFights && fighter.attackFlag == 1);
        if (!hold) _holdSince = float.NaN;
        else if (float.IsNaN(_holdSince)) _holdSince = view.RaceSeconds;
        return hold;
    }

    /// <summary>The fighter the runner is fighting now, if any: its range entered and it still standing.</summary>
    private static SwordEnemy? Fight(IReadOnlyList<SwordEnemy> fighters)
    {
        for (int i = 0; i < fighters.Count; i++)
            if (fighters[i] is { inRange: true, isDead: false, IsDestroyed: false } f) return f;
        return null;
    }

    public override Power PowerToPress(in RaceView view, UiManager hud)
    {
        if (view.Race.playerCar.charState is { crashed: true }) return Power.None;
        if (_powers?.Race != view.Race) _powers = new PowerPlan(view.Race);
        return _powers.Choose(hud);
    }

    public override void PowerPressed() => _powers?.Pressed();
}
