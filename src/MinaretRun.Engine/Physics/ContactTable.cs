namespace MinaretRun.Engine.Physics;

/// <summary>Identifies a pair of colliders whatever the order they were met in.</summary>
internal readonly struct PairKey : IEquatable<PairKey>
{
    public PairKey(int a, int b)
    {
        Low = Math.Min(a, b);
        High = Math.Max(a, b);
    }

    public int Low { get; }

    public int High { get; }

    public bool Equals(PairKey other) => Low == other.Low && High == other.High;

    public override bool Equals(object? obj) => obj is PairKey other && Equals(other);

    public override int GetHashCode() => unchecked(Low * -1640531535 ^ High);
}

internal enum ContactPhase : byte { Enter, Stay, Exit }

/// <summary>One contact callback to deliver: <see cref="A"/> and <see cref="B"/> each hear about the other.</summary>
internal struct ContactEvent
{
    public ContactPhase Phase;
    public Collider A;
    public Collider B;
    public Vector3 Point;
    public Vector3 NormalTowardsA;
    public Vector3 VelocityOfA;
    public Vector3 VelocityOfB;
}

/// <summary>
/// The contacts that lasted into the current step, keyed by collider pair. Each step, every pair found
/// touching is reported with <see cref="Touch"/>; <see cref="Collect"/> then turns the table into enter
/// (first step), stay (later steps) and exit (the first step a pair was not reported) events, in the
/// order the pairs first met. A pair enters and exits exactly once whichever side found it and however
/// often it was reported within the step.
/// </summary>
internal sealed class ContactTable
{
    // Sized for a level's worth of pairs, so the race does not grow them a step at a time.
    private const int InitialPairs = 256;

    private readonly Dictionary<PairKey, int> _index = new(InitialPairs);
    private Record[] _records = new Record[InitialPairs];
    private int _count;
    private int _stamp;

    private struct Record
    {
        public PairKey Key;
        public ContactEvent Data;
        public int Stamp;
        public bool Entered;
    }

    public int Count => _count;

    public void BeginStep() => _stamp++;

    /// <summary>Reports that <paramref name="a"/> and <paramref name="b"/> touch on this step; contact data is optional.</summary>
    public void Touch(Collider a, Collider b, Vector3 point = default, Vector3 normalTowardsA = default, Vector3 velocityOfA = default, Vector3 velocityOfB = default)
    {
        var key = new PairKey(a.Id, b.Id);
        if (!_index.TryGetValue(key, out int slot))
        {
            if (_count == _records.Length) Array.Resize(ref _records, _count * 2);
            slot = _count++;
            _index[key] = slot;
            _records[slot] = new Record { Key = key };
        }
        ref Record record = ref _records[slot];
        record.Stamp = _stamp;
        // Keep the lower id first so both discovery orders deliver alike.
        bool swap = a.Id > b.Id;
        record.Data.A = swap ? b : a;
        record.Data.B = swap ? a : b;
        record.Data.Point = point;
        record.Data.NormalTowardsA = swap ? -normalTowardsA : normalTowardsA;
        record.Data.VelocityOfA = swap ? velocityOfB : velocityOfA;
        record.Data.VelocityOfB = swap ? velocityOfA : velocityOfB;
    }

    /// <summary>Appends this step's events to <paramref name="events"/> and forgets the pairs that ended.</summary>
    public void Collect(List<ContactEvent> events)
    {
        int write = 0;
        for (int read = 0; read < _count; read++)
        {
            ref Record record = ref _records[read];
            ContactEvent e = record.Data;
            if (record.Stamp != _stamp)
            {
                e.Phase = ContactPhase.Exit;
                events.Add(e);
                _index.Remove(record.Key);
                continue;
            }
            e.Phase = record.Entered ? ContactPhase.Stay : ContactPhase.Enter;
            record.Entered = true;
            events.Add(e);
            if (write != read)
            {
                _records[write] = record;
                _index[record.Key] = write;
            }
            write++;
        }
        Array.Clear(_records, write, _count - write);
        _count = write;
    }
}
