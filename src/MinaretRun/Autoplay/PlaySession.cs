using MinaretRun.Engine.Core;
using MinaretRun.Engine.UI;
using MinaretRun.Game.Combat;
using MinaretRun.Game.Flow;
using MinaretRun.Game.Hazards;
using MinaretRun.Game.Race;
using MinaretRun.Game.UI;

namespace MinaretRun.Autoplay;

/// <summary>
/// Plays levels through a world's UI as a player would: presses the start control when the start
/// screen shows, holds the pad as its <see cref="Player"/> decides once the race flag is set, and
/// (for a player that continues) presses continue on the level-complete screen. It also keeps the
/// score of each level: a level ends when its result screen's controls become active, or when
/// <see cref="MaxSeconds"/> of game clock pass first. It acts around every tick of the world's
/// frames, so it decides on game time and plays the same whatever the host's frame rate.
/// </summary>
internal sealed class PlaySession
{
    private const string StartMethod = nameof(UiManager.startButtonPressed);
    private const string ContinueMethod = nameof(UiManager.levelCompleteContinue);
    private const string RestartMethod = nameof(UiManager.gameOverRestart);

    /// <summary>Without a level limit, a player that keeps crashing gives up after this many restarts in a row.</summary>
    public const int MaxRestartsInARow = 3;
    private const int LastLevel = 48;

    /// <summary>A press that did not take is tried again this much later, as a player taps again.</summary>
    private const float RetrySeconds = 0.5f;

    private const float LookAgainSeconds = 0.1f;

    /// <summary>
    /// A player waits this long for a cover (the splash) to lift off a control before pressing Enter
    /// instead, and for the hold pad to come free before the log hears of it.
    /// </summary>
    private const float PatienceSeconds = 2f;

    private enum Phase { WaitingForLevel, StartScreen, Racing, Continuing, Done }

    private readonly World _world;
    private readonly BotHands _hands;
    // Room for a whole game of --continue, so a level's end does not grow it.
    private readonly List<LevelResult> _results = new(64);
    private readonly List<Button> _scratch = new(32);
    private Phase _phase = Phase.WaitingForLevel;

    private UiManager? _hud;
    private UiManager? _lastHud;
    private float _waitStart;
    private float _levelStart;
    private float _nextPress;
    private float _pressWaitStart;
    private float _holdWaitStart = -1f;
    private float _raceFlagTime;
    private bool _raceStarted;
    private string? _firstFinisher;
    private float _finishTime;
    private int _coinsAtFlag;
    private int _exceptionsAtStart;
    private int _nearMissesAtStart;
    private int _perfectsAtStart;
    private int _bombsAtStart;
    private int _flightsAtStart;
    private bool _warnedUnreachablePad;
    private readonly List<SwordEnemy> _fighters = new();
    private int _healthSeen;
    private int _blowsTaken;

    public PlaySession(World world, Player player, float maxSeconds, int? levelLimit = null)
    {
        _world = world;
        _hands = new BotHands(world);
        Player = player;
        MaxSeconds = maxSeconds;
        LevelLimit = levelLimit;
        _waitStart = world.Time.UnscaledTime;
        _exceptionsAtStart = world.Log.ExceptionCount;
        world.TickStarting += BeforeTick;
        world.TickEnded += AfterTick;
    }

    public Player Player { get; }

    /// <summary>Seconds of the game clock (unscaled, so a stopped time scale cannot hang a run) a level may take.</summary>
    public float MaxSeconds { get; }

    /// <summary>With a continuing player: the number of levels to play; null plays on to the end of the chain.</summary>
    public int? LevelLimit { get; }

    public IReadOnlyList<LevelResult> Results => _results;

    /// <summary>Every level this session meant to play has ended; the hosts stop or just let the game run on.</summary>
    public bool Finished => _phase == Phase.Done;

    /// <summary>Raised after a frame in which a level ended.</summary>
    public event Action<LevelResult>? LevelEnded;

    private int _restartsInARow;

    private float Clock => _world.Time.UnscaledTime;

    /// <summary>Queues this tick's presses and releases, ahead of its physics steps and input.</summary>
    private void BeforeTick()
    {
        _hands.BeforeTick();
        switch (_phase)
        {
            case Phase.StartScreen:
                if (_hud is { IsStarted: true, startUI.ActiveInHierarchy: true } && Clock >= _nextPress
                    && FindControl(_hud.startUI, StartMethod) is { } start)
                    Press(start);
                break;
            case Phase.Racing:
                Steer();
                break;
            case Phase.Continuing:
                if (_hud is { IsDestroyed: false, ResultControlsActive: true } && Clock >= _nextPress
                    && FindContinue(_hud) is { } next)
                    Press(next);
                break;
        }
    }

    /// <summary>Reads what the tick did.</summary>
    private void AfterTick()
    {
        switch (_phase)
        {
            case Phase.WaitingForLevel:
            case Phase.Continuing:
                if (NewLevelHud() is { } hud) BeginLevel(hud);
                else if (Clock - _waitStart >= MaxSeconds)
                    End(new LevelResult { Scene = _world.Scenes.ActiveScene?.Name ?? "none", Outcome = LevelOutcome.Timeout, Exceptions = ExceptionsSoFar });
                break;
            case Phase.StartScreen:
            case Phase.Racing:
                WatchLevel();
                break;
        }
    }

    private void Press(Button control)
    {
        if (!_hands.Press(control, allowEnter: Clock - _pressWaitStart >= PatienceSeconds))
        {
            // Covered: look again in a moment rather than hit-test the screen every frame.
            _nextPress = Clock + LookAgainSeconds;
            return;
        }
        _nextPress = Clock + RetrySeconds;
        _pressWaitStart = _nextPress;
    }

    private void Steer()
    {
        if (_hud is not { IsDestroyed: false } || TweenController.instance is not { IsDestroyed: false } race) return;
        var view = new RaceView(race, _world.Time.Time - _raceFlagTime, _fighters);
        if (_raceStarted) PressPower(Player.PowerToPress(view, _hud));
        bool wanted = _raceStarted && Player.WantsHold(view);
        if (!wanted)
        {
            _hands.Release();
            return;
        }
        if (_hands.Holding || race.touchpad is not { } pad) return;
        if (_hands.Hold(pad.Owner))
        {
            _holdWaitStart = -1f;
            return;
        }
        if (_holdWaitStart < 0f) _holdWaitStart = Clock;
        if (!_warnedUnreachablePad && Clock - _holdWaitStart >= PatienceSeconds)
        {
            _warnedUnreachablePad = true;
            _world.Log.Warning("The player cannot reach the hold pad: it has no visible raycast target, or something covers it.");
        }
    }

    private void PressPower(Power power)
    {
        if (power == Power.None || _hud is null) return;
        if (_hud.powerButtons is not { } buttons || (int)power >= buttons.Length || buttons[(int)power] is not { } button) return;
        if (_hands.Press(button, allowEnter: false)) Player.PowerPressed();
    }

    /// <summary>The HUD of a level scene that has come up since the last level, once it has started.</summary>
    private UiManager? NewLevelHud()
    {
        UiManager? hud = UiManager.instance;
        if (hud is null || hud.IsDestroyed || hud == _lastHud || !hud.IsStarted) return null;
        return TweenController.instance is { IsDestroyed: false } ? hud : null;
    }

    private void BeginLevel(UiManager hud)
    {
        _hud = hud;
        _lastHud = hud;
        _phase = Phase.StartScreen;
        _levelStart = Clock;
        _nextPress = Clock;
        _pressWaitStart = Clock;
        _holdWaitStart = -1f;
        _raceStarted = false;
        _firstFinisher = null;
        _nearMissesAtStart = UiManager.nearMissPops;
        _perfectsAtStart = UiManager.perfectPops;
        _fighters.Clear();
        _world.FindBehaviours(_fighters);
        _healthSeen = -1;
        _blowsTaken = 0;
        _bombsAtStart = UiManager.bombsUsed;
        _flightsAtStart = UiManager.flights;
        if (TweenController.instance is { } race) Player.LevelBegins(race);
    }

    private void WatchLevel()
    {
        UiManager? hud = _hud;
        if (hud is null || hud.IsDestroyed || TweenController.instance is not { IsDestroyed: false } race)
        {
            // The level went away without a result screen (a scene change of its own).
            End(LevelOutcome.Timeout);
            return;
        }

        if (!_raceStarted && race.race)
        {
            _raceStarted = true;
            _raceFlagTime = _world.Time.Time;
            _coinsAtFlag = ScoreManager.instance?.totalCoins ?? 0;
            _phase = Phase.Racing;
        }
        if (_raceStarted && _firstFinisher is null) WatchFinish(race);
        WatchHealth(race);

        if (hud.ResultControlsActive) End(ResultOutcome(hud, race));
        else if (Clock - _levelStart >= MaxSeconds) End(LevelOutcome.Timeout);
    }

    /// <summary>
    /// The first racer past the line. Frames here are shorter than a physics step, so two first contacts
    /// in one frame are two racers in one step: the line's "Rank 1" name settles it, else the player.
    /// A level completed with nobody past the line was finished by the runner where it stands.
    /// </summary>
    private void WatchFinish(TweenController race)
    {
        bool player = race.playerCar.carPos is { trackFinished: true };
        bool opponent = false;
        bool opponentRankOne = false;
        TweenController.OppCar[] opps = race.oppCars;
        for (int i = 0; i < opps.Length; i++)
        {
            if (opps[i].carPos is not { trackFinished: true } pos) continue;
            opponent = true;
            if (pos.Transform.Root.Owner.Name == "Rank 1") opponentRankOne = true;
        }
        if (!player && !opponent)
        {
            // Nobody over the line yet the level complete: the runner's own win, a boss or a last
            // target cut down, which finishes the race where the runner stands.
            if (!race.isLevelComplete) return;
            player = true;
        }
        _firstFinisher = player && !opponentRankOne ? "player" : "opponent";
        _finishTime = _world.Time.Time;
    }

    /// <summary>Counts the runner's health points lost; a fighter's death heals it, which is no blow.</summary>
    private void WatchHealth(TweenController race)
    {
        int health = race.PlayerHealth;
        if (_healthSeen >= 0 && health < _healthSeen) _blowsTaken += _healthSeen - health;
        _healthSeen = health;
    }

    private (int Defeated, int Orbs) FightTally()
    {
        int defeated = 0, orbs = 0;
        foreach (SwordEnemy fighter in _fighters)
        {
            if (fighter.IsDestroyed) continue;
            // Dead with hit points left is the runner's death in the dragon's last blow, not the dragon's.
            if (fighter.isDead && fighter.health <= 0) defeated++;
            if (fighter is DragonHealth dragon)
                foreach (Engine.Core.Transform ball in dragon.balls)
                    if (ball?.Owner.GetBehaviour<HealthHolder>() is { health: <= 0f }) orbs++;
        }
        return (defeated, orbs);
    }

    private static LevelOutcome ResultOutcome(UiManager hud, TweenController race)
    {
        if (hud.gameOverUI is { Owner.ActiveInHierarchy: true }) return LevelOutcome.Crashed;
        if (hud.levelCompleteUI is { Owner.ActiveInHierarchy: true }) return LevelOutcome.Completed;
        return race.isLevelComplete ? LevelOutcome.Completed : LevelOutcome.Crashed;
    }

    private void End(LevelOutcome outcome)
    {
        UiManager? hud = _hud;
        (int Defeated, int Orbs) tally = FightTally();
        End(new LevelResult
        {
            Scene = hud is { IsDestroyed: false } ? hud.Owner.Scene?.Name ?? "none" : _world.Scenes.ActiveScene?.Name ?? "none",
            Outcome = outcome,
            FirstFinisher = _firstFinisher,
            RaceSeconds = _firstFinisher is null ? null : _finishTime - _raceFlagTime,
            Coins = _raceStarted && ScoreManager.instance is { IsDestroyed: false } keeper ? keeper.totalCoins - _coinsAtFlag : 0,
            NearMisses = UiManager.nearMissPops - _nearMissesAtStart,
            Perfects = UiManager.perfectPops - _perfectsAtStart,
            BombsUsed = UiManager.bombsUsed - _bombsAtStart,
            Flights = UiManager.flights - _flightsAtStart,
            Actions = TweenController.instance is { IsDestroyed: false } race ? race.playerCar.charState?.actionsPerformed ?? 0 : 0,
            EnemiesDefeated = tally.Defeated,
            OrbsSmashed = tally.Orbs,
            BlowsTaken = _blowsTaken,
            Exceptions = ExceptionsSoFar,
        });
    }

    private int ExceptionsSoFar => _world.Log.ExceptionCount - _exceptionsAtStart;

    private void End(LevelResult result)
    {
        _hands.Release();
        _results.Add(result);
        _exceptionsAtStart = _world.Log.ExceptionCount;
        // A continuing player presses continue after a win and restart after a game over.
        _restartsInARow = result.Outcome == LevelOutcome.Crashed ? _restartsInARow + 1 : 0;
        bool goesOn = result.Outcome switch
        {
            LevelOutcome.Completed => LevelLimit is not null || LevelManager.LevelNumberOf(result.Scene) < LastLevel,
            LevelOutcome.Crashed => LevelLimit is not null || _restartsInARow <= MaxRestartsInARow,
            _ => false,
        };
        bool more = Player.Continues && goesOn && (LevelLimit is not { } limit || _results.Count < limit);
        if (more)
        {
            _phase = Phase.Continuing;
            _waitStart = Clock;
            _nextPress = Clock;
            _pressWaitStart = Clock;
        }
        else _phase = Phase.Done;
        LevelEnded?.Invoke(result);
    }

    /// <summary>
    /// The control on <paramref name="screen"/> that calls <paramref name="method"/>: the button sending
    /// it, else the one marked for Enter, else the screen's only button.
    /// </summary>
    private Button? FindControl(SceneObject? screen, string method)
    {
        if (screen is null || !screen.ActiveInHierarchy) return null;
        _scratch.Clear();
        screen.GetBehavioursInChildren(_scratch);
        Button? marked = null, only = null;
        int usable = 0;
        for (int i = 0; i < _scratch.Count; i++)
        {
            Button b = _scratch[i];
            if (!b.IsActiveAndEnabled) continue;
            if (b.ClickMethod == method) return b;
            if (marked is null && b.Owner.GetBehaviour<DefaultControl>() is { IsActiveAndEnabled: true }) marked = b;
            usable++;
            only = b;
        }
        return marked ?? (usable == 1 ? only : null);
    }

    /// <summary>The control that leaves the result screen on show: continue after a win, restart after a game over.</summary>
    private Button? FindContinue(UiManager hud)
    {
        bool lost = hud.gameOverUI is { Owner.ActiveInHierarchy: true };
        string method = lost ? RestartMethod : ContinueMethod;
        Button?[] buttons = hud._buttons;
        for (int i = 0; i < buttons.Length; i++)
            if (buttons[i] is { IsActiveAndEnabled: true } b && b.ClickMethod == method) return b;
        return FindControl(lost ? hud.gameOverUI?.Owner : hud.levelCompleteUI?.Owner, method);
    }
}
