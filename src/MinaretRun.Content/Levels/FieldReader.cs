using System.Globalization;
using System.Numerics;

namespace MinaretRun.Content.Levels;

/// <summary>
/// Collects errors while a level's tree is read into its model. Every read names the field's path;
/// a bad value is reported at its own line, a missing field at the line of the object that lacks it.
/// A read that fails returns the fallback so reading goes on and all errors of a file are found at once.
/// </summary>
internal sealed class FieldReader
{
    private readonly string _file;

    public FieldReader(string file) => _file = file;

    public List<LevelError> Errors { get; } = new();

    public void Error(int line, int column, string field, string message) => Errors.Add(new LevelError(_file, line, column, field, message));

    public void Error(JsonTreeNode at, string field, string message) => Error(at.Line, at.Column, field, message);

    /// <summary>Starts reading an object; a non-object is reported and read as an empty one.</summary>
    public ObjectScope Object(JsonTreeNode node, string path)
    {
        if (node.Kind != JsonKind.Object)
        {
            Error(node, path, $"must be an object, not {node.Describe()}");
            return new ObjectScope(this, new JsonTreeNode { Kind = JsonKind.Object, Line = node.Line, Column = node.Column }, path);
        }
        return new ObjectScope(this, node, path);
    }

    public static string Join(string path, string key) => path.Length == 0 ? key : path + "." + key;

    public static string FormatNumber(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}

/// <summary>The fields of one object being read; <see cref="End"/> reports those nobody asked for.</summary>
internal sealed class ObjectScope
{
    private readonly FieldReader _reader;
    private readonly HashSet<string> _known = new(StringComparer.Ordinal);

    public ObjectScope(FieldReader reader, JsonTreeNode node, string path)
    {
        _reader = reader;
        Node = node;
        Path = path;
    }

    public JsonTreeNode Node { get; }

    public string Path { get; }

    public int Line => Node.Line;

    public string FieldPath(string key) => FieldReader.Join(Path, key);

    /// <summary>The value of a field, or null when it is absent; marks the field as known either way.</summary>
    public JsonTreeNode? Find(string key)
    {
        _known.Add(key);
        foreach (JsonMember m in Node.Members)
            if (m.Name == key) return m.Value;
        return null;
    }

    public bool Has(string key)
    {
        foreach (JsonMember m in Node.Members)
            if (m.Name == key) return true;
        return false;
    }

    /// <summary>Marks fields as allowed without reading them (read elsewhere, or by another branch).</summary>
    public void Allow(params string[] keys)
    {
        foreach (string k in keys) _known.Add(k);
    }

    public void Missing(string key) => _reader.Error(Node.Line, Node.Column, FieldPath(key), "missing required field");

    public void Fail(JsonTreeNode at, string key, string message) => _reader.Error(at, FieldPath(key), message);

    /// <summary>A number in [min, max]; <paramref name="fallback"/> null makes it required.</summary>
    public float Float(string key, float min, float max, float? fallback)
    {
        JsonTreeNode? v = Find(key);
        if (v is null)
        {
            if (fallback is null) Missing(key);
            return fallback ?? min;
        }
        if (!v.IsNumber)
        {
            Fail(v, key, $"must be a number, not {v.Describe()}");
            return fallback ?? min;
        }
        if (!double.IsFinite(v.Number) || v.Number < min || v.Number > max)
        {
            Fail(v, key, $"must be between {FieldReader.FormatNumber(min)} and {FieldReader.FormatNumber(max)} (got {v.Text})");
            return fallback ?? min;
        }
        return (float)v.Number;
    }

    /// <summary>A number strictly above <paramref name="above"/> and at most <paramref name="max"/>.</summary>
    public float Positive(string key, float max, float? fallback, float above = 0f)
    {
        JsonTreeNode? v = Find(key);
        if (v is null)
        {
            if (fallback is null) Missing(key);
            return fallback ?? max;
        }
        if (!v.IsNumber)
        {
            Fail(v, key, $"must be a number, not {v.Describe()}");
            return fallback ?? max;
        }
        if (!double.IsFinite(v.Number) || v.Number <= above || v.Number > max)
        {
            Fail(v, key, $"must be above {FieldReader.FormatNumber(above)} and at most {FieldReader.FormatNumber(max)} (got {v.Text})");
            return fallback ?? max;
        }
        return (float)v.Number;
    }

    /// <summary>An optional number in [min, max]: null when absent or bad (a bad one is reported).</summary>
    public float? OptionalFloat(string key, float min, float max) => Has(key) ? CheckedOrNull(key, () => Float(key, min, max, float.NaN)) : Absent(key);

    /// <summary>An optional number above 0 and at most <paramref name="max"/>: null when absent or bad.</summary>
    public float? OptionalPositive(string key, float max) => Has(key) ? CheckedOrNull(key, () => Positive(key, max, float.NaN)) : Absent(key);

    private float? Absent(string key)
    {
        _known.Add(key);
        return null;
    }

    private static float? CheckedOrNull(string key, Func<float> read)
    {
        _ = key;
        float value = read();
        return float.IsNaN(value) ? null : value;
    }

    public int Int(string key, int min, int max, int? fallback)
    {
        JsonTreeNode? v = Find(key);
        if (v is null)
        {
            if (fallback is null) Missing(key);
            return fallback ?? min;
        }
        if (!v.IsNumber || v.Number != Math.Floor(v.Number) || v.Text.Contains('.') || v.Text.Contains('e') || v.Text.Contains('E'))
        {
            Fail(v, key, $"must be a whole number, not {v.Describe()}");
            return fallback ?? min;
        }
        if (v.Number < min || v.Number > max)
        {
            Fail(v, key, $"must be between {min} and {max} (got {v.Text})");
            return fallback ?? min;
        }
        return (int)v.Number;
    }

    public bool Bool(string key, bool fallback)
    {
        JsonTreeNode? v = Find(key);
        if (v is null) return fallback;
        if (!v.IsBool)
        {
            Fail(v, key, $"must be true or false, not {v.Describe()}");
            return fallback;
        }
        return v.Kind == JsonKind.True;
    }

    public string String(string key, int maxLength, string? fallback)
    {
        JsonTreeNode? v = Find(key);
        if (v is null)
        {
            if (fallback is null) Missing(key);
            return fallback ?? "";
        }
        if (v.Kind != JsonKind.String)
        {
            Fail(v, key, $"must be a string, not {v.Describe()}");
            return fallback ?? "";
        }
        if (v.Text.Trim().Length == 0 || v.Text.Length > maxLength)
        {
            Fail(v, key, $"must be 1 to {maxLength} characters long");
            return fallback ?? "";
        }
        return v.Text;
    }

    /// <summary>One of <paramref name="names"/> (case does not matter); returns its index, or the fallback's.</summary>
    public int Choice(string key, string[] names, int? fallback)
    {
        JsonTreeNode? v = Find(key);
        if (v is null)
        {
            if (fallback is null) Missing(key);
            return fallback ?? 0;
        }
        if (v.Kind == JsonKind.String)
        {
            for (int i = 0; i < names.Length; i++)
                if (string.Equals(names[i], v.Text, StringComparison.OrdinalIgnoreCase)) return i;
        }
        Fail(v, key, $"must be one of {string.Join(", ", names.Select(n => "\"" + n + "\""))}, not {v.Describe()}");
        return fallback ?? 0;
    }

    /// <summary>An enumeration value named in camelCase ("pingPong" for PingPong).</summary>
    public T Enum<T>(string key, T? fallback) where T : struct, Enum
    {
        T[] values = System.Enum.GetValues<T>();
        string[] names = new string[values.Length];
        for (int i = 0; i < values.Length; i++) names[i] = CamelCase(values[i].ToString());
        int index = Choice(key, names, fallback is null ? null : System.Array.IndexOf(values, fallback.Value));
        return values[index];
    }

    /// <summary>Three numbers [x, y, z], each in [min, max].</summary>
    public Vector3 Vector(string key, float min, float max, Vector3 fallback)
    {
        JsonTreeNode? v = Find(key);
        if (v is null) return fallback;
        if (v.Kind != JsonKind.Array || v.Items.Count != 3)
        {
            Fail(v, key, $"must be three numbers [x, y, z], not {v.Describe()}");
            return fallback;
        }
        var values = new float[3];
        for (int i = 0; i < 3; i++)
        {
            JsonTreeNode item = v.Items[i];
            if (!item.IsNumber || item.Number < min || item.Number > max)
            {
                _reader.Error(item, $"{FieldPath(key)}[{i}]", $"must be a number between {FieldReader.FormatNumber(min)} and {FieldReader.FormatNumber(max)}, not {item.Describe()}");
                return fallback;
            }
            values[i] = (float)item.Number;
        }
        return new Vector3(values[0], values[1], values[2]);
    }

    /// <summary>An array field of <paramref name="min"/> to <paramref name="max"/> items; absent reads as empty (reported when required).</summary>
    public List<(JsonTreeNode Node, string Path)> Array(string key, int min, int max, bool required)
    {
        var items = new List<(JsonTreeNode, string)>();
        JsonTreeNode? v = Find(key);
        if (v is null)
        {
            if (required) Missing(key);
            return items;
        }
        if (v.Kind != JsonKind.Array)
        {
            Fail(v, key, $"must be an array, not {v.Describe()}");
            return items;
        }
        if (v.Items.Count < min || v.Items.Count > max)
            Fail(v, key, min == max ? $"must hold {min} items (got {v.Items.Count})" : $"must hold {min} to {max} items (got {v.Items.Count})");
        for (int i = 0; i < v.Items.Count && i < max; i++) items.Add((v.Items[i], $"{FieldPath(key)}[{i}]"));
        return items;
    }

    /// <summary>A nested object; null when absent (reported when required).</summary>
    public ObjectScope? Child(string key, bool required)
    {
        JsonTreeNode? v = Find(key);
        if (v is null)
        {
            if (required) Missing(key);
            return null;
        }
        return _reader.Object(v, FieldPath(key));
    }

    /// <summary>Reports every field that no read asked for, naming the fields this object takes.</summary>
    public void End()
    {
        foreach (JsonMember m in Node.Members)
        {
            if (_known.Contains(m.Name)) continue;
            string expected = string.Join(", ", _known.OrderBy(k => k, StringComparer.Ordinal));
            _reader.Error(m.Line, m.Column, FieldPath(m.Name), $"unknown field (this object takes: {expected})");
        }
    }

    public static string CamelCase(string name) => name.Length == 0 ? name : char.ToLowerInvariant(name[0]) + name[1..];
}
