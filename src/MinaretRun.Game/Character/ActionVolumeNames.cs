using MinaretRun.Game.Race;

namespace MinaretRun.Game.Character;

/// <summary>
/// The names a level's action volumes can take, made at level start so that a rename mid-race picks a
/// string rather than joins one: each racer's arrival appends its name to the volume's. Volumes of one
/// move start with the same name and share their names. Racers not known at the start, or a racer
/// renamed since, still get their join when they pass. Past four racers the arrival orders are too
/// many to name ahead: see <see cref="VolumeArrivals"/>.
/// </summary>
internal sealed class ActionVolumeNames
{
    /// <summary>The most racers whose sets are named ahead (2^n names a move).</summary>
    internal const int MaxSetRacers = 8;

    private readonly Dictionary<(string From, string Racer), string> _names = new();
    private readonly Dictionary<string, string[]> _sets = new(StringComparer.Ordinal);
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

    /// <summary>The names of every set of racers after <paramref name="start"/>, by the mask of racer indices; null when the arrival orders are named instead.</summary>
    public string[]? SetsFor(string start) => _sets.TryGetValue(start, out string[]? sets) ? sets : null;

    /// <summary>The racer's index among those known at the start, or -1.</summary>
    public int IndexOf(string racer)
    {
        for (int i = 0; i < _racers.Count; i++)
            if (_racers[i] == racer) return i;
        return -1;
    }

    public string RacerAt(int index) => _racers[index];

    private void Make(string start)
    {
        // Four racers pass in 64 orders per move; five in 325 (2 ms and 1 MB at a long level's start) and six
        // in 1956 (15 ms): past four the volumes keep their arrivals and wear the names of their sets (32, 64).
        if (_racers.Count > 4)
        {
            if (_racers.Count <= MaxSetRacers && !_sets.ContainsKey(start)) _sets[start] = MakeSets(start);
            return;
        }
        if (!_namedFrom.Add(start)) return;
        AddNamesFrom(start, 0);
    }

    /// <summary>The start, then each set's racers in their order, lowest index first.</summary>
    private string[] MakeSets(string start)
    {
        var sets = new string[1 << _racers.Count];
        sets[0] = start;
        for (int mask = 1; mask < sets.Length; mask++)
        {
            int highest = 31 - System.Numerics.BitOperations.LeadingZeroCount((uint)mask);
            sets[mask] = sets[mask & ~(1 << highest)] + " " + _racers[highest];
        }
        return sets;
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

/// <summary>
/// One volume's arrivals when its level has more than four racers. The volume keeps who came in what
/// order, checks a racer against the name those arrivals would have joined (so the same racers do the
/// move as with joined names), and wears the name of the set of them made at level start. A racer not
/// known at the start, or the volume renamed by anyone else, sends it back to joined names.
/// </summary>
internal sealed class VolumeArrivals
{
    private readonly int[] _order = new int[ActionVolumeNames.MaxSetRacers];
    private string[]? _sets;
    private string _start = "";
    private string? _worn;
    private int _count;
    private int _mask;
    private bool _looked;

    /// <summary>True while the arrivals keep the volume's name; the first call, before any arrival, looks for the sets of <paramref name="name"/>.</summary>
    public bool Keeps(string name, ActionVolumeNames? names)
    {
        if (!_looked)
        {
            _looked = true;
            _sets = names?.SetsFor(name);
            _start = name;
            _worn = name;
        }
        if (_sets is null) return false;
        if (ReferenceEquals(name, _worn)) return true;
        _sets = null;
        return false;
    }

    /// <summary>As <c>joinedName.Contains(racer)</c>, without joining.</summary>
    public bool Has(string racer, ActionVolumeNames names)
    {
        int index = names.IndexOf(racer);
        if (index >= 0 && (_mask & (1 << index)) != 0) return true;
        return JoinedContains(racer, names);
    }

    /// <summary>The volume's name once <paramref name="racer"/> has arrived.</summary>
    public string Arrive(string racer, ActionVolumeNames names)
    {
        int index = names.IndexOf(racer);
        if (index >= 0)
        {
            _order[_count++] = index;
            _mask |= 1 << index;
            return _worn = _sets![_mask];
        }
        _sets = null;
        var joined = new System.Text.StringBuilder(_start);
        for (int k = 0; k < _count; k++) joined.Append(' ').Append(names.RacerAt(_order[k]));
        return joined.Append(' ').Append(racer).ToString();
    }

    private bool JoinedContains(string value, ActionVolumeNames names)
    {
        int length = _start.Length;
        for (int k = 0; k < _count; k++) length += 1 + names.RacerAt(_order[k]).Length;
        if (value.Length == 0) return true;
        for (int at = 0; at + value.Length <= length; at++)
        {
            int j = 0;
            while (j < value.Length && CharAt(at + j, names) == value[j]) j++;
            if (j == value.Length) return true;
        }
        return false;
    }

    /// <summary>The character at <paramref name="position"/> of the start joined with the arrivals, each after a space.</summary>
    private char CharAt(int position, ActionVolumeNames names)
    {
        if (position < _start.Length) return _start[position];
        position -= _start.Length;
        for (int k = 0; k < _count; k++)
        {
            if (position == 0) return ' ';
            string racer = names.RacerAt(_order[k]);
            if (position <= racer.Length) return racer[position - 1];
            position -= 1 + racer.Length;
        }
        return '\0';
    }
}
