using System.Text;
using System.Text.Json;

namespace Tarn;

/// <summary>
/// A JSON value with the line and column it starts at. The reader builds these itself from
/// <see cref="Utf8JsonReader"/> because a parsed document does not keep positions, and every refusal names the line.
/// </summary>
internal sealed class SceneJsonNode
{
    public enum NodeKind { Object, Array, String, Number, True, False, Null }

    /// <summary>One key of an object with the position of the key.</summary>
    public readonly record struct Property(string Name, int Line, int Column, SceneJsonNode Value);

    private SceneJsonNode(NodeKind kind, int line, int column)
    {
        Kind = kind;
        Line = line;
        Column = column;
    }

    public NodeKind Kind { get; }
    public int Line { get; }
    public int Column { get; }

    /// <summary>The text of a string, or the literal text of a number.</summary>
    public string Text { get; private set; } = "";

    /// <summary>The value of a number.</summary>
    public double Number { get; private set; }

    /// <summary>The value of a number written as an integer that fits a long, else null.</summary>
    public long? Integer { get; private set; }

    /// <summary>The items of an array.</summary>
    public List<SceneJsonNode> Items { get; } = new();

    /// <summary>The keys of an object in file order.</summary>
    public List<Property> Properties { get; } = new();

    public bool IsNumber => Kind == NodeKind.Number;

    /// <summary>A name for the kind of value, for messages ("an array", "a string").</summary>
    public string Describe() => Kind switch
    {
        NodeKind.Object => "an object",
        NodeKind.Array => $"an array of {Items.Count}",
        NodeKind.String => $"the string \"{Text}\"",
        NodeKind.Number => $"the number {Text}",
        NodeKind.True => "true",
        NodeKind.False => "false",
        _ => "null",
    };

    /// <summary>The value of a key of an object, or null.</summary>
    public SceneJsonNode? Get(string name)
    {
        foreach (var p in Properties)
            if (p.Name == name) return p.Value;
        return null;
    }

    /// <summary>
    /// Parses a whole file. A syntax error, or a key given twice, adds a problem; the first makes the result null.
    /// Comments and trailing commas are allowed.
    /// </summary>
    public static SceneJsonNode? Parse(byte[] utf8, string file, List<SceneFileProblem> problems)
    {
        int start = utf8.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        var data = utf8.AsMemory(start);
        var lines = new LineMap(data.Span);
        var reader = new Utf8JsonReader(data.Span, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        });
        try
        {
            if (!reader.Read())
            {
                problems.Add(new SceneFileProblem(file, 1, 1, "the file is empty; expected a JSON object"));
                return null;
            }
            var root = ReadValue(ref reader, lines, file, problems);
            if (reader.Read())
            {
                var (l, c) = lines.Position((int)reader.TokenStartIndex);
                problems.Add(new SceneFileProblem(file, l, c, "unexpected text after the end of the JSON value"));
                return null;
            }
            return root;
        }
        catch (JsonException ex)
        {
            string message = ex.Message;
            int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) message = message[..cut].TrimEnd();
            int line = (int)(ex.LineNumber ?? 0) + 1;
            int column = (int)(ex.BytePositionInLine ?? 0) + 1;
            problems.Add(new SceneFileProblem(file, line, column, "the file is not valid JSON: " + message));
            return null;
        }
        catch (InvalidOperationException ex)
        {
            var (l, c) = lines.Position((int)reader.TokenStartIndex);
            problems.Add(new SceneFileProblem(file, l, c, "the file is not valid JSON: " + ex.Message));
            return null;
        }
    }

    private static SceneJsonNode ReadValue(ref Utf8JsonReader reader, LineMap lines, string file, List<SceneFileProblem> problems)
    {
        var (line, column) = lines.Position((int)reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var node = new SceneJsonNode(NodeKind.Object, line, column);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var (kl, kc) = lines.Position((int)reader.TokenStartIndex);
                    string name = reader.GetString()!;
                    reader.Read();
                    var value = ReadValue(ref reader, lines, file, problems);
                    if (node.Get(name) is not null)
                        problems.Add(new SceneFileProblem(file, kl, kc, $"the key '{name}' is given twice in one object"));
                    else node.Properties.Add(new Property(name, kl, kc, value));
                }
                return node;
            }
            case JsonTokenType.StartArray:
            {
                var node = new SceneJsonNode(NodeKind.Array, line, column);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    node.Items.Add(ReadValue(ref reader, lines, file, problems));
                return node;
            }
            case JsonTokenType.String:
                return new SceneJsonNode(NodeKind.String, line, column) { Text = reader.GetString()! };
            case JsonTokenType.Number:
                return new SceneJsonNode(NodeKind.Number, line, column)
                {
                    Text = Encoding.UTF8.GetString(reader.ValueSpan),
                    Number = reader.GetDouble(),
                    Integer = reader.TryGetInt64(out long l) ? l : null,
                };
            case JsonTokenType.True: return new SceneJsonNode(NodeKind.True, line, column);
            case JsonTokenType.False: return new SceneJsonNode(NodeKind.False, line, column);
            default: return new SceneJsonNode(NodeKind.Null, line, column);
        }
    }

    // Byte offsets to 1-based lines and character columns.
    private sealed class LineMap
    {
        private readonly List<int> starts = [0];
        private readonly byte[] bytes;

        public LineMap(ReadOnlySpan<byte> data)
        {
            bytes = data.ToArray();
            for (int i = 0; i < data.Length; i++)
                if (data[i] == (byte)'\n') starts.Add(i + 1);
        }

        public (int Line, int Column) Position(int offset)
        {
            int index = starts.BinarySearch(offset);
            if (index < 0) index = ~index - 1;
            int lineStart = starts[index];
            int column = Encoding.UTF8.GetCharCount(bytes, lineStart, Math.Max(0, offset - lineStart)) + 1;
            return (index + 1, column);
        }
    }
}
