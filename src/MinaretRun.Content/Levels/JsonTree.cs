using System.Text.Json;

namespace MinaretRun.Content.Levels;

internal enum JsonKind { Object, Array, String, Number, True, False, Null }

/// <summary>
/// A parsed JSON value that remembers where it stood in its file (line and column, from 1), so the
/// level reader can name the line of a bad value and not only the path to it.
/// </summary>
internal sealed class JsonTreeNode
{
    public JsonKind Kind { get; init; }

    public int Line { get; init; }

    public int Column { get; init; }

    public string Text { get; init; } = "";

    public double Number { get; init; }

    /// <summary>Members of an object in file order, each with the line of its key.</summary>
    public List<JsonMember> Members { get; } = new();

    public List<JsonTreeNode> Items { get; } = new();

    public bool IsNumber => Kind == JsonKind.Number;

    public bool IsBool => Kind is JsonKind.True or JsonKind.False;

    /// <summary>How the value is named in an error: "a string", "an object", …</summary>
    public string Describe() => Kind switch
    {
        JsonKind.Object => "an object",
        JsonKind.Array => "an array",
        JsonKind.String => $"the string \"{Text}\"",
        JsonKind.Number => $"the number {Text}",
        JsonKind.True => "true",
        JsonKind.False => "false",
        _ => "null",
    };
}

internal readonly record struct JsonMember(string Name, int Line, int Column, JsonTreeNode Value);

/// <summary>
/// Reads JSON text into <see cref="JsonTreeNode"/>s with positions. Comments are allowed (hand-made
/// levels carry notes); trailing commas are not. A syntax error comes back as its line and column.
/// </summary>
internal static class JsonTree
{
    private const int MaxDepth = 64;

    public static JsonTreeNode? Parse(byte[] utf8, out JsonSyntaxError? error)
    {
        error = null;
        var lines = new LineMap(utf8);
        var options = new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, MaxDepth = MaxDepth };
        var reader = new Utf8JsonReader(utf8, options);
        try
        {
            if (!reader.Read())
            {
                error = new JsonSyntaxError(1, 1, "the file is empty");
                return null;
            }
            JsonTreeNode root = ReadValue(ref reader, lines, out string? duplicate, out int dupLine, out int dupColumn);
            if (duplicate is not null)
            {
                error = new JsonSyntaxError(dupLine, dupColumn, $"the field \"{duplicate}\" is given twice");
                return null;
            }
            if (reader.Read())
            {
                (int line, int column) = lines.Position(reader.TokenStartIndex);
                error = new JsonSyntaxError(line, column, "unexpected text after the end of the level");
                return null;
            }
            return root;
        }
        catch (UnreadableText e)
        {
            error = new JsonSyntaxError(e.Line, e.Column, "the string here is not text: it holds a byte that is not UTF-8 or a lone surrogate escape such as \\ud800");
            return null;
        }
        catch (JsonException e)
        {
            // Both counts are zero-based in the exception.
            error = new JsonSyntaxError((int)(e.LineNumber ?? 0) + 1, (int)(e.BytePositionInLine ?? 0) + 1, CleanMessage(e.Message));
            return null;
        }
    }

    private static JsonTreeNode ReadValue(ref Utf8JsonReader reader, LineMap lines, out string? duplicate, out int dupLine, out int dupColumn)
    {
        duplicate = null;
        dupLine = dupColumn = 0;
        (int line, int column) = lines.Position(reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var node = new JsonTreeNode { Kind = JsonKind.Object, Line = line, Column = column };
                var seen = new HashSet<string>(StringComparer.Ordinal);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    (int keyLine, int keyColumn) = lines.Position(reader.TokenStartIndex);
                    string name = Text(ref reader, lines);
                    reader.Read();
                    JsonTreeNode value = ReadValue(ref reader, lines, out string? inner, out int innerLine, out int innerColumn);
                    if (duplicate is null && inner is not null) (duplicate, dupLine, dupColumn) = (inner, innerLine, innerColumn);
                    if (!seen.Add(name) && duplicate is null) (duplicate, dupLine, dupColumn) = (name, keyLine, keyColumn);
                    node.Members.Add(new JsonMember(name, keyLine, keyColumn, value));
                }
                return node;
            }
            case JsonTokenType.StartArray:
            {
                var node = new JsonTreeNode { Kind = JsonKind.Array, Line = line, Column = column };
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    JsonTreeNode item = ReadValue(ref reader, lines, out string? inner, out int innerLine, out int innerColumn);
                    if (duplicate is null && inner is not null) (duplicate, dupLine, dupColumn) = (inner, innerLine, innerColumn);
                    node.Items.Add(item);
                }
                return node;
            }
            case JsonTokenType.String:
                return new JsonTreeNode { Kind = JsonKind.String, Line = line, Column = column, Text = Text(ref reader, lines) };
            case JsonTokenType.Number:
            {
                string text = System.Text.Encoding.UTF8.GetString(reader.ValueSpan);
                reader.TryGetDouble(out double number);
                return new JsonTreeNode { Kind = JsonKind.Number, Line = line, Column = column, Text = text, Number = number };
            }
            case JsonTokenType.True:
                return new JsonTreeNode { Kind = JsonKind.True, Line = line, Column = column, Text = "true" };
            case JsonTokenType.False:
                return new JsonTreeNode { Kind = JsonKind.False, Line = line, Column = column, Text = "false" };
            default:
                return new JsonTreeNode { Kind = JsonKind.Null, Line = line, Column = column, Text = "null" };
        }
    }

    /// <summary>
    /// A string's text. The reader checks a string's bytes only when it decodes them, here: a bad byte or
    /// a lone surrogate escape is reported at the string, like any other fault of the file.
    /// </summary>
    private static string Text(ref Utf8JsonReader reader, LineMap lines)
    {
        try
        {
            return reader.GetString() ?? "";
        }
        catch (InvalidOperationException)
        {
            (int line, int column) = lines.Position(reader.TokenStartIndex);
            throw new UnreadableText(line, column);
        }
    }

    private sealed class UnreadableText(int line, int column) : Exception
    {
        public int Line { get; } = line;
        public int Column { get; } = column;
    }

    /// <summary>The reader's message without its own position suffix, which the error carries separately.</summary>
    private static string CleanMessage(string message)
    {
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        string text = (cut > 0 ? message[..cut] : message).Trim();
        if (text.EndsWith('.')) text = text[..^1];
        return text.Length == 0 ? "the text is not valid JSON" : "not valid JSON: " + char.ToLowerInvariant(text[0]) + text[1..];
    }

    /// <summary>Byte offsets of line starts, to turn a token's offset into a line and a column.</summary>
    private sealed class LineMap
    {
        private readonly List<long> _starts = new() { 0 };

        public LineMap(byte[] utf8)
        {
            for (int i = 0; i < utf8.Length; i++)
                if (utf8[i] == (byte)'\n') _starts.Add(i + 1);
        }

        public (int Line, int Column) Position(long offset)
        {
            int index = _starts.BinarySearch(offset);
            if (index < 0) index = ~index - 1;
            return (index + 1, (int)(offset - _starts[index]) + 1);
        }
    }
}

internal sealed record JsonSyntaxError(int Line, int Column, string Message);
