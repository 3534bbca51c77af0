using System.Globalization;

namespace MinaretRun.Autoplay;

/// <summary>A malformed hold list; the message names the part at fault and fits on one line.</summary>
internal sealed class HoldScheduleException(string message) : Exception(message);

/// <summary>
/// When a scripted player holds the screen: intervals <c>a-b</c> in game seconds since the race flag
/// was set, held from <c>a</c> up to but not including <c>b</c>. Written as <c>"0-4.5,5-30"</c>; an
/// empty text never holds.
/// </summary>
internal sealed class HoldSchedule
{
    private readonly (float Start, float End)[] _intervals;

    private HoldSchedule((float Start, float End)[] intervals) => _intervals = intervals;

    public static HoldSchedule Never { get; } = new([]);

    public IReadOnlyList<(float Start, float End)> Intervals => _intervals;

    /// <summary>Whether the screen is held <paramref name="raceSeconds"/> after the race flag.</summary>
    public bool IsHeld(float raceSeconds)
    {
        for (int i = 0; i < _intervals.Length; i++)
        {
            if (raceSeconds < _intervals[i].Start) return false;
            if (raceSeconds < _intervals[i].End) return true;
        }
        return false;
    }

    /// <summary>
    /// Reads the list. Times are plain decimals (no sign, no exponent); each interval starts before it
    /// ends, and the intervals come in order without overlapping (one may start where the last ended).
    /// </summary>
    public static HoldSchedule Parse(string text)
    {
        if (text.Trim().Length == 0) return Never;
        string[] parts = text.Split(',');
        var intervals = new (float Start, float End)[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            string part = parts[i].Trim();
            if (part.Length == 0) throw new HoldScheduleException($"interval {i + 1} is empty (a stray comma?)");
            int dash = part.IndexOf('-');
            if (dash < 0) throw new HoldScheduleException($"'{part}' is not an interval like 2-5.5");
            float start = Seconds(part, part[..dash]);
            float end = Seconds(part, part[(dash + 1)..]);
            if (end <= start) throw new HoldScheduleException($"'{part}' ends before it starts");
            if (i > 0 && start < intervals[i - 1].End)
                throw new HoldScheduleException($"'{part}' starts before the interval ahead of it ends; list the intervals in order");
            intervals[i] = (start, end);
        }
        return new HoldSchedule(intervals);
    }

    private static float Seconds(string part, string text)
    {
        string t = text.Trim();
        if (t.Length == 0 || !float.TryParse(t, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float value) || !float.IsFinite(value))
            throw new HoldScheduleException($"'{part}' wants two times in seconds such as 2-5.5");
        return value;
    }

    public override string ToString()
    {
        var parts = new string[_intervals.Length];
        for (int i = 0; i < parts.Length; i++)
            parts[i] = _intervals[i].Start.ToString(CultureInfo.InvariantCulture) + "-" + _intervals[i].End.ToString(CultureInfo.InvariantCulture);
        return string.Join(",", parts);
    }
}
