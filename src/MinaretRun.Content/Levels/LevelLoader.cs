using System.Text;

namespace MinaretRun.Content.Levels;

/// <summary>
/// Reads and checks level files. Never throws for anything in the file: a broken file gives a
/// <see cref="LevelLoadResult"/> whose errors name the file, the line and the field.
/// </summary>
public static class LevelLoader
{
    /// <summary>
    /// Loads level text named <paramref name="fileName"/> (used in errors only). With
    /// <paramref name="expectedLevel"/> above 0, the file's "level" must be that number.
    /// </summary>
    public static LevelLoadResult Load(string fileName, byte[] utf8, int expectedLevel = 0)
    {
        try
        {
            ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
            byte[] text = utf8.AsSpan().StartsWith(bom) ? utf8[3..] : utf8;
            JsonTreeNode? root = JsonTree.Parse(text, out JsonSyntaxError? syntax);
            if (root is null)
            {
                var error = syntax ?? new JsonSyntaxError(1, 1, "the text is not valid JSON");
                return LevelLoadResult.Failure(fileName, [new LevelError(fileName, error.Line, error.Column, "", error.Message)]);
            }
            var reader = new LevelReader(fileName, expectedLevel);
            LevelDefinition? level = reader.Read(root);
            return level is null ? LevelLoadResult.Failure(fileName, reader.Errors) : LevelLoadResult.Success(fileName, level);
        }
        catch (Exception e)
        {
            // A fault of the reader itself, not of the file: still a report, never a crash.
            return LevelLoadResult.Failure(fileName, [new LevelError(fileName, 1, 1, "", "could not be read: " + e.Message)]);
        }
    }

    public static LevelLoadResult Load(string fileName, string text, int expectedLevel = 0)
        => Load(fileName, Encoding.UTF8.GetBytes(text), expectedLevel);
}

/// <summary>
/// The game's 48 levels, each a hand-made file in content/levels embedded in this assembly (so a fresh
/// clone and any working folder find them).
/// </summary>
public static class LevelLibrary
{
    public const int LevelCount = 48;

    private const string ResourcePrefix = "MinaretRun.Levels.";

    public static string FileName(int level) => $"level{level:00}.json";

    /// <summary>The embedded file of a level, or null when the level has none (a generated one).</summary>
    public static byte[]? ReadFile(int level)
    {
        using Stream? stream = typeof(LevelLibrary).Assembly.GetManifestResourceStream(ResourcePrefix + FileName(level));
        if (stream is null) return null;
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    public static bool HasFile(int level) => typeof(LevelLibrary).Assembly.GetManifestResourceInfo(ResourcePrefix + FileName(level)) is not null;

    // Read once per run: the files are part of the assembly, and a result is never changed once made.
    private static readonly LevelLoadResult?[] Loaded = new LevelLoadResult?[LevelCount + 1];

    /// <summary>Loads level 1 … 48 from its file (read and checked once per run; later loads give the same result).</summary>
    public static LevelLoadResult Load(int level)
    {
        if (level < 1 || level > LevelCount)
            return LevelLoadResultFor(FileName(level), $"there is no level {level}: levels are numbered 1 to {LevelCount}");
        LevelLoadResult? loaded = Volatile.Read(ref Loaded[level]);
        if (loaded is not null) return loaded;
        // Two threads that load a level at once may both read it; either result is the same.
        loaded = Read(level);
        Volatile.Write(ref Loaded[level], loaded);
        return loaded;
    }

    private static LevelLoadResult Read(int level)
    {
        byte[]? file = ReadFile(level);
        if (file is not null) return LevelLoader.Load(FileName(level), file, level);
        return LevelLoadResultFor(FileName(level), "the level's file is missing from the game's content");
    }

    private static LevelLoadResult LevelLoadResultFor(string file, string message)
        => LevelLoadResult.Failure(file, [new LevelError(file, 1, 1, "", message)]);
}
