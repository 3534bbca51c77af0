using MinaretRun.Game.Race;

namespace MinaretRun.Game.Character;

/// <summary>
/// The names a level's action volumes can take, made at level start so that a rename mid-race picks a
/// string rather than joins one: each racer's arrival appends its name to the volume's. Volumes of one
/// move start with the same name and share their names. Racers not known at the start, or a racer
/// renamed since, still get their join when they pass.
/// </summary>
internal sealed class ActionVolumeNames
{
    private readonly Dictionary<(string From, string Racer), string> _names = new();
    private readonly HashSet<string> _namedFrom = new();
    private readonly List<string> _racers = new();
    private readonly List<ActionTrigger> _waiting = new();
    private bool _racersKnown;

    /// <summary>At a volume's start; one started before the controller has its racers waits for <see cref="RacersReady"/>.</summary>
    public void Add(ActionTrigger volume, TweenController controller)
    {
        if (!_racersKnown)
        {
            if (controller.playerCar.charState is null) { _waiting.Add(volume); return; }
            TakeRacers(controller);
        }
        Make(volume.Owner.Name);
    }

    /// <summary>Called by the race controller once its racers stand.</summary>
    public void RacersReady(TweenController controller)
    {
        TakeRacers(controller);
        for (int i = 0; i < _waiting.Count; i++)
            if (!_waiting[i].IsDestroyed) Make(_waiting[i].Owner.Name);
        _waiting.Clear();
    }

    public string After(string name, string racer) => _names.TryGetValue((name, racer), out string? next) ? next : name + " " + racer;

    private void TakeRacers(TweenController controller)
    {
        _racersKnown = true;
        _racers.Clear();
        AddRacer(controller.playerCar);
        for (int i = 0; i < controller.oppCars.Length; i++) AddRacer(controller.oppCars[i]);
    }

    private void AddRacer(TweenController.TweenCar car)
    {
        if (car.charState?.Owner.Name is { } name && !_racers.Contains(name)) _racers.Add(name);
    }

    private void Make(string start)
    {
        // Four racers pass in 64 orders per move; five in 325 (2 ms and 1 MB at a long level's start) and six
        // in 1956 (15 ms): past four they join as they pass.
        if (_racers.Count > 4 || !_namedFrom.Add(start)) return;
        AddNamesFrom(start, 0);
    }

    private void AddNamesFrom(string name, int used)
    {
        for (int i = 0; i < _racers.Count; i++)
        {
            if ((used & (1 << i)) != 0 || name.Contains(_racers[i], StringComparison.Ordinal)) continue;
            string next = name + " " + _racers[i];
            _names[(name, _racers[i])] = next;
            AddNamesFrom(next, used | (1 << i));
        }
    }
}
