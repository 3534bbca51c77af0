using System.Globalization;

namespace MinaretRun.Game.Tests.Combat;

/// <summary>
/// Watches a few integer values of a fight frame by frame and keeps each change with the time it
/// was first seen, counted from <see cref="Start"/>. A test then checks an expected table of timed
/// events against it: each "time name=value" must be found, in order, with the gaps between them as the table has them.
/// </summary>
internal sealed class FightTimeline
{
    private readonly FightRig _rig;
    private readonly List<(string Name, Func<int> Read)> _watched = new();
    private readonly Dictionary<string, int> _last = new();
    private readonly List<(float Time, string Event)> _events = new();
    private float _start;

    public FightTimeline(FightRig rig) => _rig = rig;

    public FightTimeline Watch(string name, Func<int> read)
    {
        _watched.Add((name, read));
        return this;
    }

    /// <summary>Time zero is now; the values as they are now are the baseline.</summary>
    public void Start()
    {
        _start = _rig.Now;
        foreach ((string name, Func<int> read) in _watched) _last[name] = read();
    }

    /// <summary>Steps frames up to <paramref name="time"/> after the start, noting every change.</summary>
    public void RunTo(float time)
    {
        while (_rig.Now - _start < time - 1e-4f)
        {
            _rig.Step();
            foreach ((string name, Func<int> read) in _watched)
            {
                int value = read();
                if (value == _last[name]) continue;
                _last[name] = value;
                _events.Add((_rig.Now - _start, name + "=" + value));
            }
        }
    }

    /// <summary>
    /// Checks "t name=value" lines in order. Each is looked for from the frame of the one before, and the time
    /// between the two must match the table's within <paramref name="tolerance"/> seconds: a wait that
    /// ends on the frame after its due time (the clock is a float sum of frames) delays what follows it,
    /// but no gap between two events of the table is off by more than that.
    /// </summary>
    public void AssertSeen(float tolerance, params string[] expected)
    {
        int from = 0;
        float lastExpected = 0f, lastSeen = 0f;
        foreach (string line in expected)
        {
            int space = line.IndexOf(' ');
            float time = float.Parse(line[..space], CultureInfo.InvariantCulture);
            string what = line[(space + 1)..];
            float gap = time - lastExpected;
            int found = _events.FindIndex(from, e => e.Event == what && MathF.Abs(e.Time - lastSeen - gap) <= tolerance);
            Assert.True(found >= 0, $"expected {what} {gap:0.00} s after the event of {lastExpected:0.00}; seen:\n{this}");
            lastExpected = time;
            lastSeen = _events[found].Time;
            // Changes seen in one frame come in no particular order.
            from = _events.FindIndex(e => e.Time >= lastSeen - 1e-4f);
        }
    }

    public override string ToString()
        => string.Join("\n", _events.Select(e => e.Time.ToString("0.00", CultureInfo.InvariantCulture) + " " + e.Event));
}
