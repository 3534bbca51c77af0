namespace MinaretRun.Autoplay;

/// <summary>
/// What a player learns by watching one trap gate: when its stretch of the race line turns clear of
/// deadly parts and when it turns blocked again. Trap parts move on fixed cycles, so once two clear
/// spells have been seen the next ones are foretold, lasting as long as the shortest spell seen. A part
/// that swings to and fro across a line off its centre clears the line at two alternating spacings
/// (longer on one side than the other), so once three spells have begun the watch foretells two
/// interleaved series, each repeating at the full cycle, rather than one series at a single spacing,
/// which would drift off by the difference a little more each cycle. Feed it one observation per frame,
/// in time order.
/// </summary>
internal sealed class GateWatch
{
    /// <summary>Spells whose lengths or spacing differ by more than this from the one a cycle before are not a steady cycle.</summary>
    public const float Jitter = 0.12f;

    // The last three starts of clear spells, newest last, and how many have been seen.
    private float _start0 = float.NaN, _start1 = float.NaN, _start2 = float.NaN;
    private int _starts;
    private float _firstStart = float.NaN;
    // The full cycle as the last two spacings give it (for the steadiness check), and averaged over
    // every cycle seen, which frame steps blur less with each one (for foretelling).
    private float _lastCycle = float.NaN;
    private float _cycle = float.NaN;
    // The last two complete spells, newest last.
    private float _spell0 = float.NaN, _spell1 = float.NaN;
    private float _shortest = float.PositiveInfinity;
    private int _spellsSeen;
    private bool _steady = true;
    private bool _seen;

    /// <summary>Clear this long without a break, a stretch is taken to stay clear: its trap has stopped, or been stopped.</summary>
    public const float QuietSeconds = 8f;

    // When the stretch last turned blocked or clear (or was first seen).
    private float _lastChange = float.NaN;

    /// <summary>The stretch is blocked as of the last observation.</summary>
    public bool Blocked { get; private set; }

    /// <summary>Mean seconds from the start of one clear spell to the next; NaN until two have begun.</summary>
    public float Period => _starts >= 3 ? _cycle * 0.5f : _starts == 2 ? _start2 - _start1 : float.NaN;

    /// <summary>Length of the shortest complete clear spell; infinity until one has ended.</summary>
    public float ClearSeconds => _shortest;

    /// <summary>Enough has been seen to foretell the clear spells.</summary>
    public bool Knows => _steady && _spellsSeen >= 2 && _starts >= 2 && Period > _shortest;

    public void Observe(float time, bool blocked)
    {
        if (!_seen)
        {
            // The first look shows a state, not a change: a spell already under way has an unknown start.
            _seen = true;
            Blocked = blocked;
            _lastChange = time;
            return;
        }
        if (blocked == Blocked) return;
        Blocked = blocked;
        _lastChange = time;
        if (!blocked)
        {
            _start0 = _start1;
            _start1 = _start2;
            _start2 = time;
            _starts++;
            if (_starts == 1) _firstStart = time;
            if (_starts >= 3)
            {
                float cycle = _start2 - _start0;
                if (!float.IsNaN(_lastCycle) && MathF.Abs(cycle - _lastCycle) > Jitter) _steady = false;
                _lastCycle = cycle;
                // Whole cycles from the first start to the newest start of the same series.
                int spacings = _starts - 1;
                _cycle = spacings % 2 == 0
                    ? (_start2 - _firstStart) * 2f / spacings
                    : (_start1 - _firstStart) * 2f / (spacings - 1);
            }
        }
        else if (_starts > 0)
        {
            // Every clear spell after the first look began with a change, so the newest start is this spell's.
            float spell = time - _start2;
            // Alternating spells are fine; a spell unlike the one a cycle before is not.
            if (!float.IsNaN(_spell0) && MathF.Abs(spell - _spell0) > Jitter) _steady = false;
            _spell0 = _spell1;
            _spell1 = spell;
            _shortest = MathF.Min(_shortest, spell);
            _spellsSeen++;
        }
    }

    /// <summary>Whether the stretch has stood clear for <see cref="QuietSeconds"/> up to <paramref name="now"/>, whatever its cycle was.</summary>
    public bool QuietAt(float now) => _seen && !Blocked && now - _lastChange >= QuietSeconds;

    /// <summary>
    /// Whether the stretch is foretold to stay clear from <paramref name="from"/> to <paramref name="to"/>
    /// (game seconds, from at or after the last observation). False whenever the cycle is not known yet.
    /// </summary>
    public bool ClearBetween(float from, float to)
    {
        if (!Knows || to < from) return false;
        if (_starts < 3) return InSpell(_start2, _start2 - _start1, from, to);
        return InSpell(_start2, _cycle, from, to) || InSpell(_start1, _cycle, from, to);
    }

    // Whether [from, to] lies inside one spell of the series starting at `first`, repeating every `every` seconds.
    private bool InSpell(float first, float every, float from, float to)
    {
        float since = from - first;
        if (since < 0f || !(every > 0f)) return false;
        float start = first + MathF.Floor(since / every) * every;
        return to <= start + _shortest;
    }
}
