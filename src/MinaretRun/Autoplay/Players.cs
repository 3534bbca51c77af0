using MinaretRun.Game.Race;

namespace MinaretRun.Autoplay;

/// <summary>What a player sees of the race before each frame.</summary>
internal readonly record struct RaceView(TweenController Race, float RaceSeconds);

/// <summary>A player of the hold-to-run game: decides, before each frame of the race, whether the screen is held.</summary>
internal abstract class Player
{
    /// <summary>Whether the finger should be on the hold pad for the coming frame; asked only once the race flag is set.</summary>
    public abstract bool WantsHold(in RaceView view);

    /// <summary>Presses continue on the level-complete screen and plays on.</summary>
    public virtual bool Continues => false;

    /// <summary>The player the command line asks for: <c>--hold SPEC</c>, else the built-in one.</summary>
    public static Player For(Cli.GameOptions options)
        => options.Hold is { } schedule ? new ScheduledPlayer(schedule) : new AutoPlayer(options.Continue);
}

/// <summary>Holds exactly when a schedule says, whatever happens on the track.</summary>
internal sealed class ScheduledPlayer(HoldSchedule schedule) : Player
{
    public HoldSchedule Schedule { get; } = schedule;

    public override bool WantsHold(in RaceView view) => Schedule.IsHeld(view.RaceSeconds);
}

/// <summary>
/// The built-in player. It runs from the go sign to the finish and lifts its finger once the runner is
/// past the line or down. Traps and fights are where a good player also lets go; the checks for them
/// join <see cref="WantsHold"/> as those parts of the track come in.
/// </summary>
internal sealed class AutoPlayer(bool continues) : Player
{
    public override bool Continues { get; } = continues;

    public override bool WantsHold(in RaceView view)
    {
        TweenController.TweenCar runner = view.Race.playerCar;
        if (runner.carPos is { trackFinished: true }) return false;
        if (runner.charState is { crashed: true }) return false;
        return true;
    }
}
