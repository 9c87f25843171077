using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Plinkara.Content.Levels;

internal enum JsonKind { Object, Array, String, Number, True, False, Null }

/// <summary>A parsed JSON value that remembers the line it started on, for error messages.</summary>
internal sealed class JsonValue
{
    public JsonKind Kind { get; init; }
    public int Line { get; init; }
    public string? Text { get; init; }
    public double Number { get; init; }
    /// <summary>A number written without a fraction or exponent.</summary>
    public bool IsWhole { get; init; }
    public List<JsonMember>? Members { get; init; }
    public List<JsonValue>? Items { get; init; }

    /// <summary>How the value reads in a message: strings quoted, numbers as written, containers by kind.</summary>
    public string Describe() => Kind switch
    {
        JsonKind.String => $"\"{Text}\"",
        JsonKind.Number => Text ?? Number.ToString(CultureInfo.InvariantCulture),
        JsonKind.True => "true",
        JsonKind.False => "false",
        JsonKind.Null => "null",
        JsonKind.Object => "an object",
        _ => "a list",
    };
}

internal readonly record struct JsonMember(string Name, int Line, JsonValue Value);

/// <summary>
/// Reads JSON (comments and trailing commas allowed) into <see cref="JsonValue"/>s with their line
/// numbers, which the standard document model does not keep.
/// </summary>
internal static class JsonTree
{
    private static readonly JsonReaderOptions options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 64,
    };

    /// <summary>Parses <paramref name="utf8"/>; a syntax error throws naming <paramref name="file"/> and the line.</summary>
    public static JsonValue Parse(byte[] utf8, string file)
    {
        int start = utf8.Length >= 3 && utf8[0] == 0xEF && utf8[1] == 0xBB && utf8[2] == 0xBF ? 3 : 0;
        var span = new ReadOnlySpan<byte>(utf8, start, utf8.Length - start);
        var lines = LineStarts(span);
        var reader = new Utf8JsonReader(span, options);
        try
        {
            if (!reader.Read()) throw new LevelFormatException(file, 1, null, "the file is empty; expected a JSON object");
            var root = ReadValue(ref reader, lines);
            if (reader.Read())
                throw new LevelFormatException(file, LineOf(lines, reader.TokenStartIndex), null, "not valid JSON: more follows the level's object");
            return root;
        }
        catch (JsonException e)
        {
            int line = e.LineNumber is long n ? (int)n + 1 : 0;
            throw new LevelFormatException(file, line, null, "not valid JSON: " + TrimPosition(e.Message));
        }
        catch (InvalidOperationException)
        {
            // The reader checks a string's bytes only when it is read as text.
            throw new LevelFormatException(file, LineOf(lines, reader.TokenStartIndex), null, "not valid UTF-8: a string holds bytes that are no text");
        }
    }

    /// <summary>
    /// The value at <paramref name="path"/> (such as <c>$.targets[2].kind</c>), or the deepest value on
    /// the way to it that the document has: where an error about that path is best shown.
    /// </summary>
    public static JsonValue Find(JsonValue root, string path)
    {
        var at = root;
        int i = path.StartsWith('$') ? 1 : 0;
        while (i < path.Length)
        {
            JsonValue? next = null;
            if (path[i] == '.')
            {
                int end = i + 1;
                while (end < path.Length && path[end] != '.' && path[end] != '[') end++;
                string name = path[(i + 1)..end];
                if (at.Members != null)
                    foreach (var m in at.Members)
                        if (m.Name == name) { next = m.Value; break; }
                i = end;
            }
            else if (path[i] == '[')
            {
                int end = path.IndexOf(']', i);
                if (end < 0) break;
                if (int.TryParse(path.AsSpan(i + 1, end - i - 1), NumberStyles.None, CultureInfo.InvariantCulture, out int index)
                    && at.Items != null && index < at.Items.Count) next = at.Items[index];
                i = end + 1;
            }
            else break;
            if (next == null) break;
            at = next;
        }
        return at;
    }

    private static JsonValue ReadValue(ref Utf8JsonReader reader, List<int> lines)
    {
        int line = LineOf(lines, reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                {
                    var members = new List<JsonMember>();
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                    {
                        string name = reader.GetString()!;
                        int nameLine = LineOf(lines, reader.TokenStartIndex);
                        reader.Read();
                        members.Add(new JsonMember(name, nameLine, ReadValue(ref reader, lines)));
                    }
                    return new JsonValue { Kind = JsonKind.Object, Line = line, Members = members };
                }
            case JsonTokenType.StartArray:
                {
                    var items = new List<JsonValue>();
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) items.Add(ReadValue(ref reader, lines));
                    return new JsonValue { Kind = JsonKind.Array, Line = line, Items = items };
                }
            case JsonTokenType.String:
                return new JsonValue { Kind = JsonKind.String, Line = line, Text = reader.GetString() };
            case JsonTokenType.Number:
                {
                    var raw = reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan.ToArray();
                    bool whole = Array.IndexOf(raw, (byte)'.') < 0 && Array.IndexOf(raw, (byte)'e') < 0 && Array.IndexOf(raw, (byte)'E') < 0;
                    // A number too large for a double reads as NaN, which every number check refuses.
                    double value = reader.TryGetDouble(out var d) ? d : double.NaN;
                    return new JsonValue { Kind = JsonKind.Number, Line = line, Number = value, IsWhole = whole, Text = Encoding.UTF8.GetString(raw) };
                }
            case JsonTokenType.True: return new JsonValue { Kind = JsonKind.True, Line = line };
            case JsonTokenType.False: return new JsonValue { Kind = JsonKind.False, Line = line };
            default: return new JsonValue { Kind = JsonKind.Null, Line = line };
        }
    }

    private static List<int> LineStarts(ReadOnlySpan<byte> text)
    {
        var starts = new List<int> { 0 };
        for (int i = 0; i < text.Length; i++)
            if (text[i] == (byte)'\n') starts.Add(i + 1);
        return starts;
    }

    private static int LineOf(List<int> starts, long offset)
    {
        int i = starts.BinarySearch((int)offset);
        return (i >= 0 ? i : ~i - 1) + 1;
    }

    // The reader appends "LineNumber: 3 | BytePositionInLine: 4." to its messages; the line leads ours already.
    private static string TrimPosition(string message)
    {
        int at = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (at >= 0 ? message[..at] : message).TrimEnd();
    }
}
