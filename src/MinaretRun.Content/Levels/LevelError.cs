namespace MinaretRun.Content.Levels;

/// <summary>
/// One problem with a level file: where it is (file, line and column from 1) and which field, as a
/// path from the top of the file ("track.segments[2].angle"; empty for the file as a whole).
/// </summary>
public sealed record LevelError(string File, int Line, int Column, string Field, string Message)
{
    /// <summary>"level03.json:12:5: track.segments[2].angle: must be between 0 and 180 (got 270)".</summary>
    public override string ToString()
        => Field.Length == 0 ? $"{File}:{Line}:{Column}: {Message}" : $"{File}:{Line}:{Column}: {Field}: {Message}";
}

/// <summary>What loading a level gave: the level when the file is sound, otherwise the errors (never both empty).</summary>
public sealed class LevelLoadResult
{
    private LevelLoadResult(string file, LevelDefinition? level, IReadOnlyList<LevelError> errors)
    {
        File = file;
        Level = level;
        Errors = errors;
    }

    /// <summary>The file name the errors name ("level03.json").</summary>
    public string File { get; }

    /// <summary>The level, or null when the file has errors.</summary>
    public LevelDefinition? Level { get; }

    public IReadOnlyList<LevelError> Errors { get; }

    public bool Succeeded => Level is not null;

    internal static LevelLoadResult Success(string file, LevelDefinition level) => new(file, level, []);

    internal static LevelLoadResult Failure(string file, IReadOnlyList<LevelError> errors) => new(file, null, errors);

    public override string ToString() => Succeeded ? $"{File}: ok" : string.Join(Environment.NewLine, Errors);
}
