/*
 * Turns the three maps of a PrefsData into indented UTF-8 JSON bytes and fills them again from a
 * stream. Write emits one object per map. TryRead parses the stream, then ReadSections sends each
 * entry to the reader for its section, which either stores the value or returns a reason for
 * skipping it. Damage to the file's structure or text fails the whole read and leaves the data
 * empty, while a single bad entry costs only itself. Apart from the caller's data and list, the
 * code keeps no state between calls.
 */
using System.Text.Encodings.Web;
using System.Text.Json;

namespace MinaretRun.Engine.Storage;

/// <summary>
/// The file format of the store: <c>{"ints": {…}, "floats": {…}, "strings": {…}}</c>, indented and
/// sorted by key so a person can read, diff and seed it.
/// </summary>
internal static class PrefsJson
{
    /// <summary>
    /// Write and ReadSections share these names, so they are part of the file format: after a
    /// rename, a section in an existing file would be reported as unknown and its values not
    /// loaded.
    /// </summary>
    public const string IntsSection = "ints";
    public const string FloatsSection = "floats";
    public const string StringsSection = "strings";

    // JSON has no literal for these; they are written as strings and accepted back as such.
    private const string NaNText = "NaN";
    private const string PositiveInfinityText = "Infinity";
    private const string NegativeInfinityText = "-Infinity";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is never embedded in HTML; keep non-ASCII text readable instead of \u-escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    // Hand-seeded files may carry comments or a trailing comma; they are not damage.
    private static readonly JsonDocumentOptions ReaderOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    public static byte[] Write(PrefsData data)
    {
        using var buffer = new MemoryStream();
        // The writer holds output back until it is flushed, so its block must close before the
        // final newline is added and the buffer copied.
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();

            writer.WriteStartObject(IntsSection);
            foreach (var key in SortedKeys(data.Ints.Keys)) writer.WriteNumber(key, data.Ints[key]);
            writer.WriteEndObject();

            writer.WriteStartObject(FloatsSection);
            foreach (var key in SortedKeys(data.Floats.Keys))
            {
                float value = data.Floats[key];
                // WriteNumber throws on NaN and the infinities, so those go out as strings that
                // ReadFloat turns back into values.
                if (float.IsFinite(value)) writer.WriteNumber(key, value);
                else writer.WriteString(key, NonFiniteText(value));
            }
            writer.WriteEndObject();

            writer.WriteStartObject(StringsSection);
            foreach (var key in SortedKeys(data.Strings.Keys)) writer.WriteString(key, data.Strings[key]);
            writer.WriteEndObject();

            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>
    /// Reads a whole file into <paramref name="data"/>. Returns false with a reason when the file as a
    /// whole cannot be trusted (not JSON, truncated, wrong shape); single entries of the wrong type are
    /// skipped and described in <paramref name="skipped"/> instead.
    /// </summary>
    public static bool TryRead(Stream stream, PrefsData data, List<string> skipped, out string? damage)
    {
        // Clearing first means a parse failure also leaves the data empty, with no values from an
        // earlier load.
        data.Clear();
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(stream, ReaderOptions);
        }
        catch (JsonException exception)
        {
            damage = "not valid JSON: " + exception.Message;
            return false;
        }
        catch (ArgumentException exception) // invalid UTF-8 surfaces here
        {
            damage = "not valid text: " + exception.Message;
            return false;
        }

        using (document)
        {
            try
            {
                // The sections must be read while the document is open, because its elements are
                // views into the document's own memory.
                return ReadSections(document.RootElement, data, skipped, out damage);
            }
            catch (InvalidOperationException exception)
            {
                // Names and strings are only decoded here: a bad UTF-8 byte or a lone surrogate escape.
                data.Clear();
                damage = "not valid text: " + exception.Message;
                return false;
            }
        }
    }

    /// <summary>
    /// A missing section is no error: "{}" succeeds with three empty maps. Unknown sections are
    /// noted but not stored, so a later Write of this data drops them. If a section or key is
    /// repeated, its entries are added in file order and the last value of a key wins.
    /// </summary>
    private static bool ReadSections(JsonElement root, PrefsData data, List<string> skipped, out string? damage)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            damage = $"the top level is {Describe(root.ValueKind)}, expected an object with \"ints\", \"floats\" and \"strings\"";
            return false;
        }

        foreach (var section in root.EnumerateObject())
        {
            bool known = section.Name is IntsSection or FloatsSection or StringsSection;
            if (!known)
            {
                skipped.Add($"unknown section \"{section.Name}\" ignored");
                continue;
            }
            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                damage = $"section \"{section.Name}\" is {Describe(section.Value.ValueKind)}, expected an object";
                // Sections before this one may already have filled their maps, and a failed read
                // must not leave half a file behind.
                data.Clear();
                return false;
            }
            foreach (var entry in section.Value.EnumerateObject())
            {
                // The default arm can only mean the strings section, since unknown names were
                // passed over above. A new section needs both an entry in that test and an arm
                // here.
                string? problem = section.Name switch
                {
                    IntsSection => ReadInt(entry, data),
                    FloatsSection => ReadFloat(entry, data),
                    _ => ReadString(entry, data),
                };
                if (problem != null) skipped.Add($"\"{section.Name}\".\"{entry.Name}\" skipped: {problem}");
            }
        }
        damage = null;
        return true;
    }

    private static string? ReadInt(JsonProperty entry, PrefsData data)
    {
        if (entry.Value.ValueKind != JsonValueKind.Number) return $"expected a whole number, found {Describe(entry.Value.ValueKind)}";
        // Fails for a fraction such as 1.5 and for 2147483648, one past the largest int; nothing
        // is rounded or wrapped.
        if (!entry.Value.TryGetInt32(out int value)) return $"{entry.Value.GetRawText()} is not a 32-bit whole number";
        data.Ints[entry.Name] = value;
        return null;
    }

    private static string? ReadFloat(JsonProperty entry, PrefsData data)
    {
        var value = entry.Value;
        // Only the three exact, case-sensitive texts that Write produces are accepted; "nan" or a
        // quoted "1.5" is skipped.
        if (value.ValueKind == JsonValueKind.String)
        {
            switch (value.GetString())
            {
                case NaNText: data.Floats[entry.Name] = float.NaN; return null;
                case PositiveInfinityText: data.Floats[entry.Name] = float.PositiveInfinity; return null;
                case NegativeInfinityText: data.Floats[entry.Name] = float.NegativeInfinity; return null;
            }
            return "expected a number, found a string";
        }
        if (value.ValueKind != JsonValueKind.Number) return $"expected a number, found {Describe(value.ValueKind)}";
        // An oversized number such as 1e39 can parse successfully as infinity, so the finite check
        // is what rejects it.
        if (!value.TryGetSingle(out float number) || !float.IsFinite(number)) return $"{value.GetRawText()} is out of range for a float";
        data.Floats[entry.Name] = number;
        return null;
    }

    private static string? ReadString(JsonProperty entry, PrefsData data)
    {
        // JSON null has its own kind and is turned away here, so GetString below cannot return
        // null.
        if (entry.Value.ValueKind != JsonValueKind.String) return $"expected a string, found {Describe(entry.Value.ValueKind)}";
        data.Strings[entry.Name] = entry.Value.GetString()!;
        return null;
    }

    /// <summary>
    /// Expects a non-finite value. NaN is tested first because it compares false with 0 and would
    /// otherwise be written as "-Infinity".
    /// </summary>
    private static string NonFiniteText(float value)
        => float.IsNaN(value) ? NaNText : value > 0 ? PositiveInfinityText : NegativeInfinityText;

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// Ordinal order does not depend on the machine's culture, so equal data gives the same key
    /// order everywhere; "B" sorts before "a".
    /// </summary>
    private static List<string> SortedKeys(IEnumerable<string> keys)
    {
        var list = new List<string>(keys);
        list.Sort(StringComparer.Ordinal);
        return list;
    }
}
