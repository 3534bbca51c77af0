namespace MinaretRun.Content.Levels;

/// <summary>A fever lamp floating over the track: the runner picks it up and the fever gauge fills by <see cref="Amount"/>.</summary>
public sealed class FeverPlacement : Placement
{
    public override string Kind => "fever";

    /// <summary>Share of the gauge one lamp fills; the gauge starts fever when full.</summary>
    public float Amount { get; init; } = 0.34f;

    public float Height { get; init; } = 1.2f;
}

/// <summary>A volume across the track where time slows the first time the runner enters (<c>SlowMotion</c>).</summary>
public sealed class SlowMotionPlacement : Placement
{
    public override string Kind => "slowMotion";

    public float TimeScale { get; init; } = 0.4f;

    /// <summary>Fall of the time scale per sixtieth of a second.</summary>
    public float Speed { get; init; } = 0.01f;

    /// <summary>Scaled seconds the slow motion holds.</summary>
    public float Duration { get; init; } = 1f;
}

/// <summary>A drift zone: a stretch of floor that changes its look once the runner is on it (<c>DriftAreaTrigger</c>).</summary>
public sealed class DriftZonePlacement : Placement
{
    public override string Kind => "driftZone";

    public float Length { get; init; } = 20f;
}
