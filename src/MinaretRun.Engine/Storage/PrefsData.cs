namespace MinaretRun.Engine.Storage;

/// <summary>
/// The three value maps of the store. Kept apart by type: a key set as an int is not found as a
/// string, so a reader that asks for the wrong type gets its default instead of a converted value.
/// </summary>
internal sealed class PrefsData
{
    // Sized for a whole game's keys (a few per level and the settings), so a new key set mid-race or at a
    // result screen does not grow a map.
    public readonly Dictionary<string, int> Ints = new(256, StringComparer.Ordinal);
    public readonly Dictionary<string, float> Floats = new(32, StringComparer.Ordinal);
    public readonly Dictionary<string, string> Strings = new(32, StringComparer.Ordinal);

    public int Count => Ints.Count + Floats.Count + Strings.Count;

    public void Clear()
    {
        Ints.Clear();
        Floats.Clear();
        Strings.Clear();
    }

    public void CopyTo(PrefsData target)
    {
        target.Clear();
        foreach (var pair in Ints) target.Ints[pair.Key] = pair.Value;
        foreach (var pair in Floats) target.Floats[pair.Key] = pair.Value;
        foreach (var pair in Strings) target.Strings[pair.Key] = pair.Value;
    }
}
