namespace MinaretRun.Autoplay;

/// <summary>
/// What a player learns by watching one trap gate: when its stretch of the race line turns clear of
/// deadly parts and when it turns blocked again. Trap parts move on fixed cycles, so once two clear
/// spells have been seen the next ones are foretold: they start one period apart and last as long as
/// the shortest spell seen. Feed it one observation per frame, in time order.
/// </summary>
internal sealed class GateWatch
{
    /// <summary>Spells whose lengths or spacing differ by more than this are not a steady cycle.</summary>
    public const float Jitter = 0.12f;

    private float _clearStart = float.NaN;
    private float _lastStart = float.NaN;
    private float _period = float.NaN;
    private float _shortest = float.PositiveInfinity;
    private int _spellsSeen;
    private bool _steady = true;
    private bool _seen;

    /// <summary>The stretch is blocked as of the last observation.</summary>
    public bool Blocked { get; private set; }

    /// <summary>Seconds from the start of one clear spell to the next; NaN until two have begun.</summary>
    public float Period => _period;

    /// <summary>Length of the shortest complete clear spell; infinity until one has ended.</summary>
    public float ClearSeconds => _shortest;

    /// <summary>Enough has been seen to foretell the clear spells.</summary>
    public bool Knows => _steady && _spellsSeen >= 2 && !float.IsNaN(_period) && _period > _shortest;

    public void Observe(float time, bool blocked)
    {
        if (!_seen)
        {
            // The first look shows a state, not a change: a spell already under way has an unknown start.
            _seen = true;
            Blocked = blocked;
            return;
        }
        if (blocked == Blocked) return;
        Blocked = blocked;
        if (!blocked)
        {
            _clearStart = time;
            if (!float.IsNaN(_lastStart))
            {
                float period = time - _lastStart;
                if (!float.IsNaN(_period) && MathF.Abs(period - _period) > Jitter) _steady = false;
                _period = float.IsNaN(_period) ? period : MathF.Min(_period, period);
            }
            _lastStart = time;
        }
        else if (!float.IsNaN(_clearStart))
        {
            float spell = time - _clearStart;
            if (!float.IsInfinity(_shortest) && MathF.Abs(spell - _shortest) > Jitter) _steady = false;
            _shortest = MathF.Min(_shortest, spell);
            _spellsSeen++;
            _clearStart = float.NaN;
        }
    }

    /// <summary>
    /// Whether the stretch is foretold to stay clear from <paramref name="from"/> to <paramref name="to"/>
    /// (game seconds, from at or after the last observation). False whenever the cycle is not known yet.
    /// </summary>
    public bool ClearBetween(float from, float to)
    {
        if (!Knows || to < from) return false;
        float since = from - _lastStart;
        if (since < 0f) return false;
        float start = _lastStart + MathF.Floor(since / _period) * _period;
        return to <= start + _shortest;
    }
}
