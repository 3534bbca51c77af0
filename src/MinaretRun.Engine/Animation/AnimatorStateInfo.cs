namespace MinaretRun.Engine.Animation;

/// <summary>A snapshot of a playing state, as state callbacks and <see cref="Animator.GetCurrentStateInfo"/> see it.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly string? _name;

    internal AnimatorStateInfo(AnimatorState state, float normalizedTime, float lengthSeconds, float speedMultiplier)
    {
        _name = state.Name;
        NameHash = state.NameHash;
        NormalizedTime = normalizedTime;
        LengthSeconds = lengthSeconds;
        Speed = state.Speed;
        SpeedMultiplier = speedMultiplier;
        Loop = state.Loop;
    }

    /// <summary>A made-up snapshot, for calling a state callback directly (tests, tools).</summary>
    public AnimatorStateInfo(string name, float normalizedTime, float lengthSeconds = 1f, float speed = 1f, float speedMultiplier = 1f, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        _name = name;
        NameHash = Animator.StringToId(name);
        NormalizedTime = normalizedTime;
        LengthSeconds = lengthSeconds;
        Speed = speed;
        SpeedMultiplier = speedMultiplier;
        Loop = loop;
    }

    /// <summary>The state's name; empty for the default (no state) value.</summary>
    public string Name => _name ?? "";

    /// <summary><see cref="Animator.StringToId"/> of the name.</summary>
    public int NameHash { get; }

    /// <summary>Passes played since the state was entered: the integer part counts finished passes, the fraction is the progress of the current one. Keeps growing past 1 whether or not the state loops.</summary>
    public float NormalizedTime { get; }

    /// <summary>Length of one pass in seconds at speed 1 (for a blend tree, the blend of its clips' lengths).</summary>
    public float LengthSeconds { get; }

    /// <summary>The state's own speed.</summary>
    public float Speed { get; }

    /// <summary>The value of the state's speed parameter, or 1 without one.</summary>
    public float SpeedMultiplier { get; }

    public bool Loop { get; }

    /// <summary>False for the default value returned when there is no such state (no controller, no transition, bad layer).</summary>
    public bool IsValid => _name is not null;

    public bool IsName(string name) => string.Equals(_name, name, StringComparison.Ordinal);

    public override string ToString() => IsValid ? $"{Name} @ {NormalizedTime:0.###}" : "(none)";
}
