using System.Text;
using System.Text.Json;

namespace Tarn;

/// <summary>
/// A JSON value with the line and column where it starts, for readers whose every refusal names the place in the
/// file: the scene files, the wallpaper manifest and the settings manifest. A parsed <see cref="JsonDocument"/>
/// keeps no positions, so <see cref="Parse"/> builds these from <see cref="Utf8JsonReader"/> tokens.
/// </summary>
/// <remarks>
/// Lines and columns are 1-based. A line ends at '\n' (so "\r\n" files count alike); a column counts the UTF-16
/// characters before the position on its line, plus one, as text editors do; a byte order mark is not counted.
/// A value is placed at its first character: the quote of a string, the brace of an object, the bracket of an array,
/// the first digit or sign of a number. A key of an object is placed at the quote that opens it.
/// </remarks>
public sealed class PositionedJson
{
    /// <summary>What kind of JSON value a node is.</summary>
    public enum NodeKind
    {
        /// <summary>An object: <see cref="Properties"/> holds its keys.</summary>
        Object,

        /// <summary>An array: <see cref="Items"/> holds its values.</summary>
        Array,

        /// <summary>A string: <see cref="Text"/> holds it, unescaped.</summary>
        String,

        /// <summary>A number: <see cref="Number"/>, <see cref="Integer"/> and its literal <see cref="Text"/>.</summary>
        Number,

        /// <summary>The literal true.</summary>
        True,

        /// <summary>The literal false.</summary>
        False,

        /// <summary>The literal null.</summary>
        Null,
    }

    /// <summary>One key of an object: its name, the line and column of the key, and its value.</summary>
    /// <param name="Name">The key, unescaped.</param>
    /// <param name="Line">1-based line of the quote that opens the key.</param>
    /// <param name="Column">1-based column of that quote.</param>
    /// <param name="Value">The value the key holds.</param>
    public readonly record struct Property(string Name, int Line, int Column, PositionedJson Value);

    private static readonly List<PositionedJson> NoItems = [];
    private static readonly List<Property> NoProperties = [];

    // Only arrays and objects get lists of their own: most values of a file are neither.
    private readonly List<PositionedJson> items;
    private readonly List<Property> properties;

    private PositionedJson(NodeKind kind, int line, int column)
    {
        Kind = kind;
        Line = line;
        Column = column;
        items = kind == NodeKind.Array ? [] : NoItems;
        properties = kind == NodeKind.Object ? [] : NoProperties;
    }

    /// <summary>What kind of value this is.</summary>
    public NodeKind Kind { get; }

    /// <summary>1-based line of the value's first character.</summary>
    public int Line { get; }

    /// <summary>1-based column of the value's first character, in UTF-16 characters from the start of its line.</summary>
    public int Column { get; }

    /// <summary>The text of a string (unescaped), or the literal text of a number as the file writes it; else empty.</summary>
    public string Text { get; private init; } = "";

    /// <summary>The value of a number (infinite when it is beyond the range of a double); 0 for any other kind.</summary>
    public double Number { get; private init; }

    /// <summary>The value of a number written as an integer that fits a long, else null.</summary>
    public long? Integer { get; private init; }

    /// <summary>The items of an array in file order; empty for any other kind.</summary>
    public IReadOnlyList<PositionedJson> Items => items;

    /// <summary>The keys of an object in file order, each given once; empty for any other kind.</summary>
    public IReadOnlyList<Property> Properties => properties;

    /// <summary>Whether the value is a number.</summary>
    public bool IsNumber => Kind == NodeKind.Number;

    /// <summary>A name for the value, for messages: "an object", "an array of 3", "the string \"x\"", "the number 5".</summary>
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

    /// <summary>The value of a key of an object, or null when the object has no such key (or this is no object).</summary>
    public PositionedJson? Get(string name)
    {
        foreach (var p in properties)
            if (p.Name == name) return p.Value;
        return null;
    }

    /// <summary>
    /// Parses a whole file of UTF-8 JSON (comments and trailing commas allowed). A syntax error (text after the value
    /// too) or a file with no value adds a problem and gives null; a key given twice in one object adds a problem, keeps the first
    /// and reads on. Problems are named <paramref name="file"/>, and the messages call the file
    /// <paramref name="document"/> ("the settings manifest is not valid JSON: ..."), so each reader words its own.
    /// </summary>
    public static PositionedJson? Parse(byte[] utf8, string file, List<SceneFileProblem> problems, string document = "the file")
    {
        ArgumentNullException.ThrowIfNull(utf8);
        ArgumentNullException.ThrowIfNull(problems);
        int start = utf8.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        var data = utf8.AsMemory(start);
        var lines = new LineMap(data);
        var reader = new Utf8JsonReader(data.Span, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        });
        try
        {
            reader.Read();
            var root = ReadValue(ref reader, lines, file, problems);
            // Text after the value is refused by the reader itself, as a JsonException.
            reader.Read();
            return root;
        }
        catch (JsonException ex)
        {
            // The reader counts bytes within the line; the column is given in characters like every other.
            int line = (int)(ex.LineNumber ?? 0), bytesIntoLine = (int)(ex.BytePositionInLine ?? 0);
            if (reader.TokenType == JsonTokenType.None && lines.Offset(line, bytesIntoLine) >= data.Length)
            {
                problems.Add(new SceneFileProblem(file, 1, 1, $"{document} is empty; expected a JSON object"));
                return null;
            }
            string message = ex.Message;
            int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) message = message[..cut].TrimEnd();
            var (l, c) = lines.Position(line, bytesIntoLine);
            problems.Add(new SceneFileProblem(file, l, c, $"{document} is not valid JSON: {message}"));
            return null;
        }
        catch (InvalidOperationException ex)
        {
            var (l, c) = lines.Position((int)reader.TokenStartIndex);
            problems.Add(new SceneFileProblem(file, l, c, $"{document} is not valid JSON: {ex.Message}"));
            return null;
        }
    }

    // How many keys an object holds before its duplicate check uses a set.
    private const int KeySetThreshold = 8;

    private static PositionedJson ReadValue(ref Utf8JsonReader reader, LineMap lines, string file, List<SceneFileProblem> problems)
    {
        var (line, column) = lines.Position((int)reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var node = new PositionedJson(NodeKind.Object, line, column);
                // Small objects are searched; a large one gets a set, so an object of n keys is read in linear time.
                HashSet<string>? keys = null;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var (kl, kc) = lines.Position((int)reader.TokenStartIndex);
                    string name = reader.GetString()!;
                    reader.Read();
                    var value = ReadValue(ref reader, lines, file, problems);
                    if (keys is null && node.properties.Count >= KeySetThreshold)
                    {
                        keys = new HashSet<string>(StringComparer.Ordinal);
                        foreach (var p in node.properties) keys.Add(p.Name);
                    }
                    bool repeated = keys is null ? node.Get(name) is not null : !keys.Add(name);
                    if (repeated)
                        problems.Add(new SceneFileProblem(file, kl, kc, $"the key '{name}' is given twice in one object"));
                    else node.properties.Add(new Property(name, kl, kc, value));
                }
                return node;
            }
            case JsonTokenType.StartArray:
            {
                var node = new PositionedJson(NodeKind.Array, line, column);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    node.items.Add(ReadValue(ref reader, lines, file, problems));
                return node;
            }
            case JsonTokenType.String:
                return new PositionedJson(NodeKind.String, line, column) { Text = reader.GetString()! };
            case JsonTokenType.Number:
                return new PositionedJson(NodeKind.Number, line, column)
                {
                    Text = Encoding.UTF8.GetString(reader.ValueSpan),
                    Number = reader.GetDouble(),
                    Integer = reader.TryGetInt64(out long l) ? l : null,
                };
            case JsonTokenType.True: return new PositionedJson(NodeKind.True, line, column);
            case JsonTokenType.False: return new PositionedJson(NodeKind.False, line, column);
            default: return new PositionedJson(NodeKind.Null, line, column);
        }
    }

    // Byte offsets to 1-based lines and character columns. Tokens come in file order, so the position is counted on
    // from the last one asked for: a file is counted once, however long its lines are.
    private sealed class LineMap
    {
        private readonly List<int> starts = [0];
        private readonly ReadOnlyMemory<byte> bytes;
        // The last offset asked for, its 0-based line and the characters before it on that line.
        private int cursor, cursorLine, cursorColumn;

        public LineMap(ReadOnlyMemory<byte> data)
        {
            bytes = data;
            var span = data.Span;
            for (int i = span.IndexOf((byte)'\n'); i >= 0; i = NextNewline(span, i + 1))
                starts.Add(i + 1);
        }

        private static int NextNewline(ReadOnlySpan<byte> span, int from)
        {
            int next = span[from..].IndexOf((byte)'\n');
            return next < 0 ? -1 : from + next;
        }

        public (int Line, int Column) Position(int offset)
        {
            offset = Math.Clamp(offset, 0, bytes.Length);
            if (offset < cursor)
            {
                // Backwards (an error's place): start again from the beginning of the offset's line.
                int index = starts.BinarySearch(offset);
                if (index < 0) index = ~index - 1;
                cursor = starts[index];
                cursorLine = index;
                cursorColumn = 0;
            }
            var passed = bytes.Span[cursor..offset];
            int lastNewline = passed.LastIndexOf((byte)'\n');
            if (lastNewline >= 0)
            {
                cursorLine += passed.Count((byte)'\n');
                cursorColumn = Encoding.UTF8.GetCharCount(passed[(lastNewline + 1)..]);
            }
            else cursorColumn += Encoding.UTF8.GetCharCount(passed);
            cursor = offset;
            return (cursorLine + 1, cursorColumn + 1);
        }

        // A 0-based line and a byte count within it, as a JsonException gives them.
        public (int Line, int Column) Position(int line, int bytesIntoLine)
        {
            line = Math.Clamp(line, 0, starts.Count - 1);
            return Position(starts[line] + Math.Clamp(bytesIntoLine, 0, bytes.Length - starts[line]));
        }

        public int Offset(int line, int bytesIntoLine) => starts[Math.Clamp(line, 0, starts.Count - 1)] + bytesIntoLine;
    }
}
