/*
 * Runs a chain of checks over one model file and ends with either a ModelSource or a sentence
 * saying why the model is refused. Read makes one Reading for each model, and Run takes it through
 * the stages: split the binary container, scan the tokens, parse the JSON, then check each
 * top-level list. The stages share the fields of Reading, and their order matters, since each list
 * is checked against the counts and records that earlier stages left. A failed check throws a
 * RefusedException, which ends the run at once and becomes the problem text in Read. The bytes the
 * loader will ask for gather in one dictionary on the way.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;

namespace Tarn;

/// <summary>
/// Checks a glTF 2.0 model, JSON or binary, before the model loader sees it, and gathers what the loader will ask for.
/// The loader trusts its file: an accessor or a buffer view past its buffer, a buffer shorter than it claims or with
/// no data at all, a picture with neither a uri nor a buffer view, a texture without a picture, an index past the
/// vertices or nodes that are their own ancestors make it read wild memory or loop for ever. So every buffer, buffer
/// view and accessor is checked to lie inside what holds it, every index of a drawn mesh to name one of its vertices,
/// and the sizes to stay within <see cref="ModelFiles"/>' limits. The text is read as the loader reads it: escapes in
/// names and uris and repeated keys, which two readers may take two ways, are refused.
/// </summary>
internal static class GltfCheck
{
    /// <summary>
    /// The three tags are read as little-endian numbers, so the lowest byte is the first in the
    /// file: 0x46546C67 stands for the bytes 67 6C 54 46, which spell 'g', 'l', 'T', 'F'.
    /// </summary>
    private const uint GlbMagic = 0x46546C67;   // "glTF"
    private const uint JsonChunk = 0x4E4F534A;  // "JSON"
    private const uint BinChunk = 0x004E4942;   // "BIN\0"
    private const int FloatComponent = 5126;

    /// <summary>The model's source for the loader, or null with what is wrong in <paramref name="problem"/>.</summary>
    public static ModelSource? Read(ModelFileReads reads, string extension, out string problem)
    {
        // An out parameter must be set on every path, so it starts empty and is filled only on
        // refusal. Only RefusedException is turned into a problem here; an exception of another
        // kind passes on to the caller.
        problem = "";
        try
        {
            // The extension picks just the name under which the loader is given the model. Whether
            // the content is read as binary is decided later from its first bytes, so the two may
            // differ.
            return new Reading(reads, extension == ".gltf" ? "model.gltf" : "model.glb").Run();
        }
        catch (RefusedException refused)
        {
            problem = refused.Message;
            return null;
        }
    }

    /// <summary>Whether a file's bytes begin as a binary glTF does; the loader takes such a file as binary whatever its name.</summary>
    public static bool IsBinary(ReadOnlySpan<byte> file) => file.Length >= 4 && BinaryPrimitives.ReadUInt32LittleEndian(file) == GlbMagic;

    /// <summary>
    /// Carries a refusal from any depth of the checks straight to Read, so the methods between need
    /// not pass failures back. Its message is the text the caller gets.
    /// </summary>
    private sealed class RefusedException(string message) : Exception(message);

    /// <summary>
    /// Once stored, Offset + Length lies within the buffer, which is what lets later code slice
    /// without asking again. A Stride of 0 means none was given and elements follow each other
    /// closely.
    /// </summary>
    private readonly record struct View(int Buffer, long Offset, long Length, int Stride);

    /// <summary>
    /// View is -1 when the accessor names no buffer view. Offset counts from the start of the view,
    /// not of the buffer, so a reader must add the view's own offset.
    /// </summary>
    private readonly record struct Accessor(int View, long Offset, long Count, int ComponentType, int ComponentSize, string Type, int ElementSize, bool Sparse);

    /// <summary>
    /// Exactly one source is set: either Uri is not null, or View is 0 or more. MimeRaw is the JSON
    /// text with its quotes still on, so it has to be compared with quoted strings.
    /// </summary>
    private readonly record struct Image(string? Uri, int View, string? MimeRaw);

    /// <summary>
    /// Holds the state of one run and is used once: the arrays start empty and are filled stage by
    /// stage, and the dictionaries and the pixel sum are never reset.
    /// </summary>
    private sealed class Reading(ModelFileReads reads, string loaderPath)
    {
        private readonly string what = $"the glTF model '{reads.Name}'";
        /// <summary>
        /// The bytes by the key that ModelSource.Key makes of a name. Its twin below keeps, under
        /// the same key, the file each entry came from, so that a clash between two files can be
        /// told from one file named twice.
        /// </summary>
        private readonly Dictionary<string, byte[]> served = new(StringComparer.Ordinal);
        private readonly Dictionary<string, string> servedFrom = new(StringComparer.Ordinal);
        /// <summary>
        /// Sizes of the pictures already read and checked, by image index, so a picture shared by
        /// several materials is read and decoded from its uri once.
        /// </summary>
        private readonly Dictionary<int, (int Width, int Height)> pictures = new();
        private JsonElement root;
        private ReadOnlyMemory<byte>[] buffers = [];
        private View[] views = [];
        private Accessor[] accessors = [];
        private Image[] images = [];
        /// <summary>
        /// For each texture, the index of its picture, or -1 when it names none. The -1 is refused
        /// only if a material uses that texture.
        /// </summary>
        private int[] textureSources = [];
        /// <summary>
        /// A long, since it sums width times height over every use of a picture and is compared
        /// with the limit after each addition.
        /// </summary>
        private long texturePixels;

        public ModelSource Run()
        {
            var file = reads.Model;
            ReadOnlyMemory<byte> json = file;
            ReadOnlyMemory<byte>? bin = null;
            bool binary = IsBinary(file);
            if (binary) (json, bin) = Container(file);
            // Comes before the parse so that the count of tokens is bounded before a whole
            // document is built from them. It also refuses escaped names, which the parsed
            // document would hand back already unescaped.
            Lex(json.Span);
            JsonDocument document;
            try
            {
                document = JsonDocument.Parse(json);
            }
            catch (JsonException ex)
            {
                throw Refuse($"{what} is not valid JSON: {ex.Message}");
            }
            // The JsonElements that the stages read belong to this document and stop working once
            // it is disposed. What outlives the block is copied out first: strings, numbers and
            // byte arrays.
            using (document)
            {
                root = document.RootElement;
                // The model goes in first, so that a buffer or picture from another file whose
                // name comes to the same key as the loader's path is refused rather than put in
                // the model's place.
                Serve(loaderPath, reads.Name, file);
                // Must come before the other lookups: it proves that the top is an object, and
                // TryGetProperty on any other kind of value throws an exception that Read does not
                // catch.
                Asset();
                Unique(root, "the top");
                Required();
                // From here each stage leans on the one before: views need the buffers' lengths,
                // accessors the views, images the views, textures the images, and materials the
                // textures. Moving one up would check its indices against an empty array and
                // refuse good models.
                Buffers(binary, bin);
                BufferViews();
                Accessors();
                Images();
                Textures();
                Materials();
                // Meshes runs first, as the argument, and gives the counts of each mesh's drawn
                // primitives; Nodes then adds them up once for every node that shows the mesh.
                int meshCount = Nodes(Meshes());
                return new ModelSource(reads.Name, loaderPath, served, meshCount, []);
            }
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so callers write 'throw Refuse(...)'. The
        /// compiler then knows that the path ends there, and it can stand inside ?? and ?:
        /// expressions.
        /// </summary>
        private RefusedException Refuse(string message) => new(message);

        // A binary glTF: a 12-byte header, the JSON chunk, then the binary chunk that the first buffer may take.
        private (ReadOnlyMemory<byte> Json, ReadOnlyMemory<byte>? Bin) Container(byte[] file)
        {
            var span = file.AsSpan();
            // 20 is the 12-byte header plus the 8 bytes of the first chunk's length and tag. The
            // reads at offsets 4, 8, 12 and 16 below rely on this.
            if (file.Length < 20) throw Refuse($"{what} is cut short: {file.Length} bytes, too few for a binary glTF's header and JSON chunk");
            uint version = BinaryPrimitives.ReadUInt32LittleEndian(span[4..]);
            if (version != 2) throw Refuse($"{what} is a binary glTF of version {version}, not 2");
            uint total = BinaryPrimitives.ReadUInt32LittleEndian(span[8..]);
            if (total != file.Length) throw Refuse($"{what} says it holds {total:N0} bytes in its header, but the file holds {file.Length:N0}");
            uint jsonLength = BinaryPrimitives.ReadUInt32LittleEndian(span[12..]);
            if (BinaryPrimitives.ReadUInt32LittleEndian(span[16..]) != JsonChunk)
                throw Refuse($"{what} does not begin with a JSON chunk, as a binary glTF must");
            // The unsigned length is compared with what is left after the first 20 bytes, so a
            // huge value cannot wrap round. Past this test it is known to fit an int, which the
            // casts below need.
            if (jsonLength == 0 || jsonLength > file.Length - 20)
                throw Refuse($"{what} has a JSON chunk of {jsonLength:N0} bytes, {(jsonLength == 0 ? "which is empty" : $"past the end of the file ({file.Length - 20:N0} bytes follow its header)")}");
            // For a file of 100 bytes with 40 of JSON, rest is 40, the second chunk's header
            // starts at 60, its data at 68, and it may hold at most 32 bytes. A rest of 0 is
            // allowed and means there is no binary chunk.
            long rest = file.Length - 20 - jsonLength;
            var json = file.AsMemory(20, (int)jsonLength);
            if (rest == 0) return (json, null);
            if (rest < 8) throw Refuse($"{what} is cut short: {rest} bytes after its JSON chunk, too few for a chunk's header");
            int at = 20 + (int)jsonLength;
            uint binLength = BinaryPrimitives.ReadUInt32LittleEndian(span[at..]);
            if (BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 4)..]) != BinChunk)
                throw Refuse($"{what} has a second chunk that is not its binary chunk ('BIN')");
            // A binary chunk may be shorter than what is left; the bytes after it are not looked
            // at.
            if (binLength > rest - 8) throw Refuse($"{what} has a binary chunk of {binLength:N0} bytes, but only {rest - 8:N0} follow its header");
            return (json, file.AsMemory(at + 8, (int)binLength));
        }

        // The tokens as the loader's JSON reader sees them: no more than it can hold, and names without escapes.
        private void Lex(ReadOnlySpan<byte> json)
        {
            // Tested over the whole text first, so that bad bytes inside a string are refused
            // here; GetString would throw on them later, outside the checks' own messages.
            if (!System.Text.Unicode.Utf8.IsValid(json)) throw Refuse($"{what} is not valid JSON: its text is not UTF-8");
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 64 });
            int tokens = 0;
            try
            {
                while (reader.Read())
                {
                    // Ends are not counted, but starts, names and values are: {"a":[1,2]} makes
                    // five tokens, namely the object, the name, the array and two numbers.
                    if (reader.TokenType is JsonTokenType.EndObject or JsonTokenType.EndArray) continue;
                    if (++tokens > ModelFiles.MaxJsonTokens)
                        throw Refuse($"{what} has more than {ModelFiles.MaxJsonTokens:N0} JSON values and names, more than a model may");
                    // Only names are tested here. An escape in a string value passes this point,
                    // and UriText refuses it where the value is a uri.
                    if (reader.TokenType == JsonTokenType.PropertyName && reader.ValueIsEscaped)
                        throw Refuse($"{what} writes the name '{reader.GetString()}' with an escape ('\\'), which the model loader does not read: write it plainly");
                }
            }
            catch (JsonException ex)
            {
                throw Refuse($"{what} is not valid JSON: {ex.Message}");
            }
        }

        private void Asset()
        {
            // The tests run left to right and stop at the first failure, so each lookup is made on
            // a value already known to be an object. The version needs the dot: "2.0" and "2.1"
            // pass, "2" does not.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("asset", out var asset) || asset.ValueKind != JsonValueKind.Object ||
                !asset.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.String || !version.GetString()!.StartsWith("2.", StringComparison.Ordinal))
                throw Refuse($"'{reads.Name}' is not a glTF 2.0 model (its asset.version is not \"2.x\")");
        }

        // A key given twice would be taken as the first by one reader and the last by another.
        private void Unique(JsonElement element, string where)
        {
            // Goes down through every object and array of the document. The depth of the recursion
            // is bounded, because the scan before it refused text nested deeper than 64 levels.
            if (element.ValueKind == JsonValueKind.Object)
            {
                var names = new HashSet<string>(StringComparer.Ordinal);
                foreach (var p in element.EnumerateObject())
                {
                    // Enumerating an object gives repeated keys one by one, while TryGetProperty
                    // would quietly return the last of them. Names compare by exact characters, so
                    // 'Name' and 'name' are two keys.
                    if (!names.Add(p.Name)) throw Refuse($"{what} gives '{p.Name}' twice in {where}");
                    Unique(p.Value, $"'{p.Name}'");
                }
            }
            else if (element.ValueKind == JsonValueKind.Array)
                foreach (var item in element.EnumerateArray()) Unique(item, where);
        }

        private void Required()
        {
            if (!root.TryGetProperty("extensionsRequired", out var required) || required.ValueKind != JsonValueKind.Array || required.GetArrayLength() == 0) return;
            var names = required.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.String ? e.GetString() : e.GetRawText());
            throw Refuse($"{what} needs the extensions {string.Join(", ", names)}, which the model loader does not have: export it without them");
        }

        /// <summary>
        /// A list that is left out counts as empty, so any index into it is refused by the count
        /// alone. Every item is known to be an object on return, which lets callers look up
        /// properties without testing the kind.
        /// </summary>
        private JsonElement[] List(string name)
        {
            if (!root.TryGetProperty(name, out var list)) return [];
            if (list.ValueKind != JsonValueKind.Array) throw Refuse($"{what} has a '{name}' that is not an array");
            var items = list.EnumerateArray().ToArray();
            for (int i = 0; i < items.Length; i++)
                if (items[i].ValueKind != JsonValueKind.Object) throw Refuse($"{what} has {name}[{i}] that is not an object");
            return items;
        }

        /// <summary>
        /// The fallback is returned as it is, without the range test. byteStride relies on that: a
        /// written value must be 4 to 252, but one left out gives 0, meaning no stride.
        /// </summary>
        private long Integer(JsonElement o, string name, string where, long min, long max, long? fallback = null)
        {
            if (!o.TryGetProperty(name, out var value))
                return fallback ?? throw Refuse($"{what} gives no '{name}' for {where}");
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt64(out long n))
                throw Refuse($"{what} gives '{name}' of {where} as {value.GetRawText()}, not a whole number");
            if (n < min || n > max) throw Refuse($"{what} gives '{name}' of {where} as {n:N0}, outside {min:N0}..{max:N0}");
            return n;
        }

        // An index into one of the top-level lists; -1 when it is left out and may be.
        private int Index(JsonElement o, string name, string where, string list, int count, bool required)
        {
            if (!o.TryGetProperty(name, out var value))
                return required ? throw Refuse($"{what} gives no '{name}' for {where}") : -1;
            // The bounds are tested on the long, before the cast, so a large number cannot wrap
            // into a valid index. With a count of 0 every index is refused.
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt64(out long n) || n < 0 || n >= count)
                throw Refuse($"{what} has {where} name {list}[{value.GetRawText()}], which does not exist (it has {count} {list})");
            return (int)n;
        }

        // A uri as the loader holds it: the text between the quotes, which it does not unescape.
        private string UriText(JsonElement uri, string where)
        {
            if (uri.ValueKind != JsonValueKind.String) throw Refuse($"{what} has a uri for {where} that is not a string");
            string text = uri.GetString()!;
            // The raw text still has its escapes while GetString has them resolved. Without a
            // backslash the two hold the same characters, so the text returned is what a reader
            // that does not unescape would see.
            if (uri.GetRawText().Contains('\\')) throw Refuse($"{what} writes the uri of {where} with an escape ('\\'), which the model loader does not read: write it plainly");
            if (text.Length == 0) throw Refuse($"{what} has an empty uri for {where}");
            if (!text.StartsWith("data:", StringComparison.Ordinal) && Encoding.UTF8.GetByteCount(text) > ModelFiles.MaxUriBytes)
                throw Refuse($"{what} has a uri of more than {ModelFiles.MaxUriBytes} bytes for {where}");
            return text;
        }

        // A file uri's %XX escapes decoded byte by byte, as the loader decodes a buffer's; the name must be UTF-8.
        private string Decode(string uri, string where)
        {
            // Works on bytes and not characters, since one character may be spread over several
            // escapes: %C3%A9 becomes the two bytes C3 A9, which only together make 'é'.
            var bytes = Encoding.UTF8.GetBytes(uri);
            var decoded = new List<byte>(bytes.Length);
            for (int i = 0; i < bytes.Length; i++)
            {
                // In 'a%20b' the '%' at 1 finds the digits 2 and 0, adds the byte 2 * 16 + 0 = 32,
                // a space, and skips to 'b'. A '%' without two hex digits after it, as in '5%' or
                // '%zz', is kept as an ordinary character.
                if (bytes[i] == '%' && i + 2 < bytes.Length && Hex(bytes[i + 1]) is int high and >= 0 && Hex(bytes[i + 2]) is int low and >= 0)
                {
                    decoded.Add((byte)(high * 16 + low));
                    i += 2;
                }
                else decoded.Add(bytes[i]);
            }
            try
            {
                // A strict decoder: the usual one would put a replacement character for bad bytes,
                // and the file looked for would then not be the one the uri names.
                return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(decoded.ToArray());
            }
            catch (DecoderFallbackException)
            {
                throw Refuse($"{what} has a uri for {where} whose %-escapes are not UTF-8: '{uri}'");
            }
        }

        private static int Hex(byte b) => b is >= (byte)'0' and <= (byte)'9' ? b - '0' : b is >= (byte)'A' and <= (byte)'F' ? b - 'A' + 10 : b is >= (byte)'a' and <= (byte)'f' ? b - 'a' + 10 : -1;

        // "data:<type>;base64,<data>", the data strict base64 with no spaces, as the loader decodes it.
        private byte[] DataUri(string uri, string where)
        {
            int comma = uri.IndexOf(',', StringComparison.Ordinal);
            if (comma < 0) throw Refuse($"{what} has a data: uri for {where} without a ',' before its data");
            // The seven characters just before the comma must be ';base64'. The length test comes
            // first, because a slice from a negative start would throw.
            if (comma < 7 || !uri.AsSpan(comma - 7, 7).SequenceEqual(";base64"))
                throw Refuse($"{what} has a data: uri for {where} that is not base64 (it must end in ';base64' before its ',')");
            var data = uri.AsSpan(comma + 1);
            // Takes off at most two '=' from the end, the most that base64 padding can have. A
            // third stays in the data and is refused by the loop below as a character out of
            // place.
            int end = data.Length;
            while (end > 0 && end > data.Length - 2 && data[end - 1] == '=') end--;
            // Convert.FromBase64String skips white space, so it would accept text that the
            // loader's strict decoding does not. The position in the message counts from 1 in the
            // whole uri: the first data character stands at comma + 2.
            for (int i = 0; i < end; i++)
                if (!(char.IsAsciiLetterOrDigit(data[i]) || data[i] is '+' or '/'))
                    throw Refuse($"{what} has a data: uri for {where} that is not valid base64: '{data[i]}' at its character {comma + 2 + i}");
            // Four characters carry three bytes, so two or three left over give one or two bytes,
            // but a single one holds only 6 bits and cannot make a byte.
            if (end % 4 == 1) throw Refuse($"{what} has a data: uri for {where} that is not valid base64: it is cut one character into a byte");
            // Padding is put back to a multiple of four, so it may be left out in the file: 'QQ'
            // and 'QQ==' both come here as 'QQ', get two '=' and decode to one byte. The outer % 4
            // keeps a full group from getting four more.
            string padded = string.Concat(data[..end], new string('=', (4 - end % 4) % 4));
            return Convert.FromBase64String(padded);
        }

        // Serves bytes to the loader under the name it will ask for; two names that meet must be one file.
        private void Serve(string name, string from, byte[] bytes)
        {
            string key = ModelSource.Key(name);
            // The same file may be served again under the same key, as when two buffers share it.
            // Sources are compared by their keys too, so two spellings that come to one key count
            // as one file.
            if (servedFrom.TryGetValue(key, out var other) && ModelSource.Key(other) != ModelSource.Key(from))
                throw Refuse($"{what} names '{from}' by what the model loader takes as the name of '{other}' ('{key}')");
            servedFrom[key] = from;
            served[key] = bytes;
        }

        private byte[] ReadFile(string path, string where)
        {
            return reads.TryRead(path, reads.Folder, $"{what} ({where})", out var problem) ?? throw Refuse(problem);
        }

        private void Buffers(bool binary, ReadOnlyMemory<byte>? bin)
        {
            var list = List("buffers");
            buffers = new ReadOnlyMemory<byte>[list.Length];
            long total = 0;
            for (int i = 0; i < list.Length; i++)
            {
                string where = $"buffers[{i}]";
                long length = Integer(list[i], "byteLength", where, 1, int.MaxValue);
                // Adds the claimed length before the data is fetched, so a model over the limit is
                // refused without reading the buffer that takes it over. The sum stops growing at
                // the first excess and cannot overflow a long.
                total += length;
                if (total > ModelFiles.MaxModelBytes)
                    throw Refuse($"{what} has buffers of {total:N0} bytes by {where}, over the limit of {LimitedFile.Size(ModelFiles.MaxModelBytes)} for a model's buffers together");
                ReadOnlyMemory<byte> data;
                string holder;
                if (list[i].TryGetProperty("uri", out var uri))
                {
                    string text = UriText(uri, where);
                    if (text.StartsWith("data:", StringComparison.Ordinal))
                    {
                        data = DataUri(text, where);
                        holder = "its data: uri";
                    }
                    else
                    {
                        string path = Decode(text, where);
                        var bytes = ReadFile(path, where);
                        // A buffer is served under its decoded path, unlike a picture, which is
                        // served under the uri as written. The two calls of Serve must keep this
                        // difference, or the loader asks for a name that is not there.
                        Serve(path, path, bytes);
                        data = bytes;
                        holder = $"its file '{path}'";
                    }
                }
                else if (i == 0 && bin is { } chunk)
                {
                    data = chunk;
                    holder = "the binary chunk";
                }
                else if (i == 0 && binary)
                    throw Refuse($"{what} is a binary glTF without its binary chunk, which its first buffer (buffers[0], {length:N0} bytes) takes");
                else
                    throw Refuse($"{what} has a buffer ({where}) without a uri: only the first buffer of a binary glTF may leave it out, to take the binary chunk");
                // Only too little data is refused. More is accepted, as when a file goes on after
                // the part the buffer claims.
                if (data.Length < length)
                    throw Refuse($"{what} claims {length:N0} bytes for {where}, but {holder} holds only {data.Length:N0}");
                // Cut to the claimed length, so that the checks of views measure against
                // byteLength and not against spare bytes behind it.
                buffers[i] = data[..(int)length];
            }
        }

        private void BufferViews()
        {
            var list = List("bufferViews");
            views = new View[list.Length];
            for (int i = 0; i < list.Length; i++)
            {
                string where = $"bufferViews[{i}]";
                int buffer = Index(list[i], "buffer", where, "buffers", buffers.Length, required: true);
                long offset = Integer(list[i], "byteOffset", where, 0, int.MaxValue, 0);
                long length = Integer(list[i], "byteLength", where, 1, int.MaxValue);
                int stride = (int)Integer(list[i], "byteStride", where, 4, 252, 0);
                if (stride % 4 != 0) throw Refuse($"{what} gives {where} a byteStride of {stride}, not a multiple of 4");
                // Both numbers are at most int.MaxValue and are added as longs, so the sum is
                // exact. In a buffer of 100 bytes, a view of 60 from byte 40 just fits and one of
                // 61 is refused.
                if (offset + length > buffers[buffer].Length)
                    throw Refuse($"{what} has a buffer view ({where}) past the end of its buffer: bytes {offset:N0} to {offset + length:N0} of buffers[{buffer}], which holds {buffers[buffer].Length:N0}");
                views[i] = new View(buffer, offset, length, stride);
            }
        }

        /// <summary>
        /// Gives 0 for a type it does not know, which Accessors takes as the sign to refuse. The
        /// zero must not get further, since Fits divides by this size.
        /// </summary>
        private static int ComponentSize(long type) => type switch
        {
            5120 or 5121 => 1,
            5122 or 5123 => 2,
            5125 or FloatComponent => 4,
            _ => 0,
        };

        // The bytes of one element; a matrix's columns start on 4-byte boundaries.
        private static int ElementSize(string type, int component) => type switch
        {
            "SCALAR" => component,
            "VEC2" => 2 * component,
            "VEC3" => 3 * component,
            "VEC4" => 4 * component,
            "MAT2" => 2 * Align4(2 * component),
            "MAT3" => 3 * Align4(3 * component),
            "MAT4" => 4 * 4 * component,
            _ => 0,
        };

        /// <summary>
        /// Rounds up to the next multiple of 4: 3 gives 6 &amp; ~3 = 4, 6 gives 9 &amp; ~3 = 8, and
        /// 4 stays 4. So a MAT3 of single bytes takes 3 * 4 = 12 bytes, and one of two-byte
        /// components 3 * 8 = 24.
        /// </summary>
        private static int Align4(int n) => (n + 3) & ~3;

        private void Accessors()
        {
            var list = List("accessors");
            accessors = new Accessor[list.Length];
            for (int i = 0; i < list.Length; i++)
            {
                var a = list[i];
                string where = $"accessors[{i}]";
                long componentType = Integer(a, "componentType", where, 0, int.MaxValue);
                int component = ComponentSize(componentType);
                if (component == 0) throw Refuse($"{what} gives {where} the componentType {componentType}, which is none of 5120, 5121, 5122, 5123, 5125, 5126");
                // A missing type, or one that is not a string, becomes an empty text, for which
                // ElementSize gives 0, so one refusal below serves every bad type.
                string type = a.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
                int element = ElementSize(type, component);
                if (element == 0) throw Refuse($"{what} gives {where} the type '{type}', which is none of SCALAR, VEC2, VEC3, VEC4, MAT2, MAT3, MAT4");
                long count = Integer(a, "count", where, 1, int.MaxValue);
                long offset = Integer(a, "byteOffset", where, 0, int.MaxValue, 0);
                // The buffer view may be left out here, since an accessor that no drawn primitive
                // uses need not have one. Drawable refuses it later for those that are drawn.
                int view = Index(a, "bufferView", where, "bufferViews", views.Length, required: false);
                if (view >= 0) Fits(where, view, offset, count, element, component, stride: views[view].Stride);
                bool sparse = a.TryGetProperty("sparse", out var s);
                if (sparse) Sparse(s, where, count, element);
                accessors[i] = new Accessor(view, offset, count, (int)componentType, component, type, element, sparse);
            }
        }

        // count elements of size bytes, stride apart from offset, must end inside the view (and start aligned in it).
        private void Fits(string where, int view, long offset, long count, int size, int component, int stride)
        {
            var v = views[view];
            // Alignment is measured from the start of the buffer, view offset included. A view at
            // byte 2 with an accessor at offset 2 starts at 4 and is good for 4-byte components,
            // though neither offset is by itself.
            if ((v.Offset + offset) % component != 0)
                throw Refuse($"{what} has {where} start at byte {v.Offset + offset:N0} of its buffer, not a multiple of its components' {component} bytes");
            long step = stride != 0 ? stride : size;
            // The last element needs only its own size, not a full stride. Three elements of 12
            // bytes, 16 apart from byte 4, end at 4 + 16 * 2 + 12 = 48, so a view of 48 bytes is
            // enough. The callers give a count of at least 1, and the product stays far inside a
            // long.
            long end = offset + step * (count - 1) + size;
            if (end > v.Length)
                throw Refuse($"{what} has an accessor ({where}) past the end of its buffer view: {count:N0} elements of {size} bytes, {step} apart from byte {offset:N0}, end at byte {end:N0} of bufferViews[{view}], which holds {v.Length:N0}");
        }

        private void Sparse(JsonElement s, string where, long count, int element)
        {
            string at = where + ".sparse";
            if (s.ValueKind != JsonValueKind.Object) throw Refuse($"{what} has {at} that is not an object");
            // At least one replaced element, and no more than the accessor has. Both lists below
            // hold this many entries, so both are measured with n and not with the full count.
            long n = Integer(s, "count", at, 1, count);
            if (!s.TryGetProperty("indices", out var indices) || indices.ValueKind != JsonValueKind.Object) throw Refuse($"{what} gives no 'indices' object for {at}");
            if (!s.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object) throw Refuse($"{what} gives no 'values' object for {at}");
            long indexType = Integer(indices, "componentType", at + ".indices", 0, int.MaxValue);
            if (indexType is not (5121 or 5123 or 5125)) throw Refuse($"{what} gives {at}.indices the componentType {indexType}, which is none of 5121, 5123, 5125");
            int indexSize = ComponentSize(indexType);
            int indexView = Index(indices, "bufferView", at + ".indices", "bufferViews", views.Length, required: true);
            // A stride of 0 has the indices measured as closely packed, whatever stride their view
            // gives.
            Fits(at + ".indices", indexView, Integer(indices, "byteOffset", at + ".indices", 0, int.MaxValue, 0), n, indexSize, indexSize, stride: 0);
            int valueView = Index(values, "bufferView", at + ".values", "bufferViews", views.Length, required: true);
            // The values are whole elements of the accessor's own size. A component size of 1
            // makes the alignment test pass for any offset, so only the end is checked.
            Fits(at + ".values", valueView, Integer(values, "byteOffset", at + ".values", 0, int.MaxValue, 0), n, element, 1, stride: 0);
        }

        private void Images()
        {
            var list = List("images");
            images = new Image[list.Length];
            for (int i = 0; i < list.Length; i++)
            {
                string where = $"images[{i}]";
                bool hasUri = list[i].TryGetProperty("uri", out var uri);
                int view = Index(list[i], "bufferView", where, "bufferViews", views.Length, required: false);
                // The comparison with 0 binds tighter than ==, so this reads hasUri == (view >=
                // 0). It is true when both are given or neither is, the two cases to refuse.
                if (hasUri == view >= 0)
                    throw Refuse($"{what} gives {where} {(hasUri ? "both a uri and a bufferView" : "neither a uri nor a bufferView")}: a picture needs exactly one");
                string? text = null;
                if (hasUri)
                {
                    text = UriText(uri, where);
                    // Every file name is checked, even of a picture that no material uses, but the
                    // file itself is read later, in Picture, and only for those that are used.
                    if (!text.StartsWith("data:", StringComparison.Ordinal) && !ModelFileReads.IsSafeReference(Decode(text, where), out var reason))
                        throw Refuse($"{what} ({where}) names the file '{text}', which is refused: {reason}");
                }
                string? mime = list[i].TryGetProperty("mimeType", out var m) ? m.GetRawText() : null;
                if (view >= 0)
                {
                    if (mime is null) throw Refuse($"{what} gives {where} no mimeType, which a picture in a buffer view needs");
                    if (views[view].Stride != 0) throw Refuse($"{what} keeps {where} in a buffer view with a byteStride, which a picture's may not have");
                }
                images[i] = new Image(text, view, mime);
            }
        }

        private void Textures()
        {
            var list = List("textures");
            int samplers = List("samplers").Length;
            textureSources = new int[list.Length];
            for (int i = 0; i < list.Length; i++)
            {
                textureSources[i] = Index(list[i], "source", $"textures[{i}]", "images", images.Length, required: false);
                // Called for its check alone: the sampler's index is not kept, but one that does
                // not exist ends the run.
                Index(list[i], "sampler", $"textures[{i}]", "samplers", samplers, required: false);
            }
        }

        // The pictures of the materials, which the loader decodes once for every material that uses one.
        private void Materials()
        {
            var list = List("materials");
            for (int i = 0; i < list.Length; i++)
            {
                var m = list[i];
                if (m.TryGetProperty("pbrMetallicRoughness", out var pbr) && pbr.ValueKind == JsonValueKind.Object)
                {
                    Texture(pbr, "baseColorTexture", i);
                    Texture(pbr, "metallicRoughnessTexture", i);
                }
                Texture(m, "normalTexture", i);
                Texture(m, "occlusionTexture", i);
                Texture(m, "emissiveTexture", i);
            }
        }

        private void Texture(JsonElement holder, string name, int material)
        {
            if (!holder.TryGetProperty(name, out var info)) return;
            string where = $"materials[{material}].{name}";
            if (info.ValueKind != JsonValueKind.Object) throw Refuse($"{what} has {where} that is not an object");
            int texture = Index(info, "index", where, "textures", textureSources.Length, required: true);
            int image = textureSources[texture];
            if (image < 0) throw Refuse($"{what} has {where} use textures[{texture}], which has no picture ('source'): the model loader cannot draw it");
            var (width, height) = Picture(image);
            // Added for each use, even within one material: a picture of 1024 x 1024 that serves
            // as both metallicRoughnessTexture and occlusionTexture counts 2,097,152 pixels. The
            // cast comes before the product, so it is worked out as a long.
            texturePixels += (long)width * height;
            if (texturePixels > ModelFiles.MaxTexturePixels)
                throw Refuse($"{what} has pictures of {texturePixels:N0} pixels by {where} (each counts for every material that uses it), over the limit of {ModelFiles.MaxTexturePixels:N0} for a model");
        }

        // A picture a material uses, read and checked once: a PNG file of at most the largest size.
        private (int Width, int Height) Picture(int index)
        {
            // A hit skips the reading and the checks, not the counting: Texture adds the returned
            // size again for every use.
            if (pictures.TryGetValue(index, out var known)) return known;
            var image = images[index];
            string where = $"images[{index}]";
            byte[] bytes;
            if (image.Uri is { } uri && uri.StartsWith("data:", StringComparison.Ordinal)) bytes = DataUri(uri, where);
            else if (image.Uri is { } file)
            {
                string path = Decode(file, where);
                bytes = ReadFile(path, where);
                // The loader asks for a picture by its uri as written, not decoded.
                Serve(file, path, bytes);
            }
            else
            {
                // The raw JSON text is compared, and JSON lets '/' be written as '\/', so both
                // spellings are accepted. Only pictures in a buffer view come here; for those with
                // a uri, the content alone decides.
                if (image.MimeRaw is not ("\"image/png\"" or "\"image\\/png\""))
                    throw Refuse($"{what} gives {where} the mimeType {image.MimeRaw}: the pictures of a model are PNG files (image/png)");
                var v = views[image.View];
                // Images made sure that a picture without a uri has a view, and BufferViews that
                // the view lies inside its buffer, so the slice stays in range and the casts to
                // int lose nothing.
                bytes = buffers[v.Buffer].Slice((int)v.Offset, (int)v.Length).ToArray();
            }
            // Asks the bytes themselves, whatever the file's name or mimeType says. The size read
            // here feeds both the limit on one side and the sum of pixels.
            if (!PngInfo.TryReadSize(bytes, out int width, out int height))
                throw Refuse($"{what} has a picture ({where}) that is not a PNG file: the pictures of a model are PNG files");
            if (width > ModelFiles.MaxTextureSide || height > ModelFiles.MaxTextureSide)
                throw Refuse($"{what} has a picture ({where}) of {width} x {height} pixels, over the limit of {ModelFiles.MaxTextureSide} x {ModelFiles.MaxTextureSide}");
            pictures[index] = (width, height);
            return (width, height);
        }

        // Every mesh's primitives: for those drawn (triangles), their vertices and indices.
        private List<(long Vertices, long Indices)>[] Meshes()
        {
            var list = List("meshes");
            int materials = List("materials").Length;
            var drawn = new List<(long, long)>[list.Length];
            for (int i = 0; i < list.Length; i++)
            {
                drawn[i] = new();
                // A mesh without primitives keeps its empty list. A node may still show it, but it
                // adds nothing to the counts.
                if (!list[i].TryGetProperty("primitives", out var primitives)) continue;
                if (primitives.ValueKind != JsonValueKind.Array) throw Refuse($"{what} has meshes[{i}].primitives that is not an array");
                int p = 0;
                foreach (var primitive in primitives.EnumerateArray())
                {
                    string where = $"meshes[{i}].primitives[{p++}]";
                    if (primitive.ValueKind != JsonValueKind.Object) throw Refuse($"{what} has {where} that is not an object");
                    if (Primitive(primitive, where, materials) is { } counts) drawn[i].Add(counts);
                }
            }
            return drawn;
        }

        private (long, long)? Primitive(JsonElement primitive, string where, int materials)
        {
            if (!primitive.TryGetProperty("attributes", out var attributes) || attributes.ValueKind != JsonValueKind.Object)
                throw Refuse($"{what} gives {where} no 'attributes' object");
            // Every attribute's index is checked here, before the mode is looked at, so an index
            // that does not exist is refused even in a primitive that will not be drawn.
            var named = new List<(string Name, int Accessor)>();
            foreach (var a in attributes.EnumerateObject())
                named.Add((a.Name, Index(attributes, a.Name, $"{where}.attributes", "accessors", accessors.Length, required: true)));
            int indices = Index(primitive, "indices", where, "accessors", accessors.Length, required: false);
            Index(primitive, "material", where, "materials", materials, required: false);
            // Morph targets are checked only for naming accessors that exist; their types and
            // counts are not looked at.
            if (primitive.TryGetProperty("targets", out var targets))
            {
                if (targets.ValueKind != JsonValueKind.Array) throw Refuse($"{what} has {where}.targets that is not an array");
                foreach (var target in targets.EnumerateArray())
                {
                    if (target.ValueKind != JsonValueKind.Object) throw Refuse($"{what} has a morph target of {where} that is not an object");
                    foreach (var a in target.EnumerateObject()) Index(target, a.Name, $"{where}.targets", "accessors", accessors.Length, required: true);
                }
            }
            // Only triangles are drawn; the loader passes over other primitives.
            if (Integer(primitive, "mode", where, 0, 6, 4) != 4) return null;
            // From here on the primitive is made of triangles; others have returned null and may
            // lack positions. A mode left out counts as 4, triangles.
            int position = named.FindIndex(n => n.Name == "POSITION");
            if (position < 0) throw Refuse($"{what} gives {where} no POSITION: a mesh to draw needs its vertices' positions");
            var positions = accessors[named[position].Accessor];
            if (positions.Type != "VEC3" || positions.ComponentType != FloatComponent)
                throw Refuse($"{what} gives {where} positions of {positions.Type} {positions.ComponentType}: the model loader draws only three floats (VEC3, 5126) a vertex");
            // POSITION is in this list too, so it passes Drawable here along with the rest. The
            // equal counts let one vertex number reach into every attribute.
            foreach (var (name, index) in named)
            {
                var a = accessors[index];
                Drawable(a, $"{where}.attributes.{name} (accessors[{index}])");
                if (a.Count != positions.Count)
                    throw Refuse($"{what} gives {where} {a.Count:N0} {name} values for {positions.Count:N0} vertices: every attribute needs one per vertex");
            }
            // Without indices the vertices are drawn in order, so the count is 0 and the limit of
            // 65,536 vertices in CheckIndices does not apply.
            if (indices < 0) return (positions.Count, 0);
            var ia = accessors[indices];
            string at = $"{where}.indices (accessors[{indices}])";
            Drawable(ia, at);
            if (ia.Type != "SCALAR" || ia.ComponentType is not (5121 or 5123 or 5125))
                throw Refuse($"{what} gives {at} as {ia.Type} {ia.ComponentType}: indices are single unsigned whole numbers (SCALAR of 5121, 5123 or 5125)");
            // Must come after Drawable and the test of the type: it looks up the accessor's view
            // by index, where -1 would throw, and reads each value by its component size.
            CheckIndices(ia, at, positions.Count);
            return (positions.Count, ia.Count);
        }

        // What the loader copies straight out of a buffer view, which it needs to have.
        private void Drawable(Accessor a, string where)
        {
            if (a.View < 0) throw Refuse($"{what} draws {where}, which has no bufferView: the model loader reads a drawn accessor from its buffer view");
            if (a.Sparse) throw Refuse($"{what} draws {where}, which is sparse: the model loader does not apply sparse values, so export it without them");
        }

        // Every index must name a vertex; the loader keeps 16 bits of each, so none may pass 65,535 either.
        private void CheckIndices(Accessor a, string where, long vertices)
        {
            var v = views[a.View];
            // The accessor's offset counts from its view, so both offsets are added to reach the
            // first index. Fits has shown that every step from here stays inside the view, so the
            // slices and casts in the loop hold.
            var data = buffers[v.Buffer].Span[(int)(v.Offset + a.Offset)..];
            long step = v.Stride != 0 ? v.Stride : a.ComponentSize;
            // The smaller of the two bounds. With 24 vertices the index 24 is refused as past the
            // mesh. With 70,000 the limit is 65,536, so the index 65,536 is refused though the
            // vertex exists, and the message below tells the two cases apart.
            long limit = Math.Min(vertices, 65536);
            for (long k = 0; k < a.Count; k++)
            {
                var at = data[(int)(k * step)..];
                uint value = a.ComponentSize switch
                {
                    1 => at[0],
                    2 => BinaryPrimitives.ReadUInt16LittleEndian(at),
                    _ => BinaryPrimitives.ReadUInt32LittleEndian(at),
                };
                if (value >= limit)
                    throw Refuse(value >= vertices
                        ? $"{what} has {where} give vertex {value:N0} as its index {k:N0}, past the {vertices:N0} vertices of its mesh"
                        : $"{what} has {where} give vertex {value:N0} as its index {k:N0}: the model loader keeps indices of 16 bits, so a mesh with indices has at most 65,536 vertices");
            }
        }

        // The nodes: each a child of one parent at most, none its own ancestor; the meshes they draw are the loader's.
        private int Nodes(List<(long Vertices, long Indices)>[] meshes)
        {
            var list = List("nodes");
            // The parent of each node, or -1 for one that has none. It is filled completely before
            // the search for loops and before Scenes, which both read it.
            var parent = new int[list.Length];
            Array.Fill(parent, -1);
            var drawn = new int[list.Length];
            Array.Fill(drawn, -1);
            for (int i = 0; i < list.Length; i++)
            {
                string where = $"nodes[{i}]";
                drawn[i] = Index(list[i], "mesh", where, "meshes", meshes.Length, required: false);
                if (!list[i].TryGetProperty("children", out var children)) continue;
                if (children.ValueKind != JsonValueKind.Array) throw Refuse($"{what} has {where}.children that is not an array");
                foreach (var c in children.EnumerateArray())
                {
                    if (c.ValueKind != JsonValueKind.Number || !c.TryGetInt32(out int child) || child < 0 || child >= list.Length)
                        throw Refuse($"{what} has {where}.children name nodes[{c.GetRawText()}], which does not exist (it has {list.Length} nodes)");
                    if (child == i) throw Refuse($"{what} has {where} name itself among its children");
                    // Also catches a child listed twice by the same node, since the first mention
                    // has already set its parent. One parent at most is what makes the walk upward
                    // below a single path.
                    if (parent[child] >= 0) throw Refuse($"{what} has nodes[{child}] a child of both nodes[{parent[child]}] and nodes[{i}]");
                    parent[child] = i;
                }
            }
            for (int i = 0; i < list.Length; i++)
            {
                // A path without a loop has fewer steps than there are nodes, so going over that
                // number proves a loop. When nodes 0 and 1 are each other's child, the walk from 0
                // goes 1, 0, 1, and the third step passes the length of 2.
                int steps = 0;
                for (int up = parent[i]; up >= 0; up = parent[up])
                    if (++steps > list.Length) throw Refuse($"{what} has nodes[{i}] among its own ancestors: its nodes' children go round in a loop");
            }
            Scenes(parent);
            Skins(list.Length);
            // Counted as drawn, not as stored: a mesh of 36 indices shown by three nodes adds 108.
            // The limits are tested after each node, so the sums cannot run away on a small file
            // that repeats one large mesh.
            long meshCount = 0, vertices = 0, indices = 0;
            foreach (int mesh in drawn)
            {
                if (mesh < 0) continue;
                foreach (var (v, n) in meshes[mesh])
                {
                    meshCount++;
                    vertices += v;
                    indices += n;
                }
                if (meshCount > ModelFiles.MaxMeshes) throw Refuse($"{what} draws more than {ModelFiles.MaxMeshes:N0} meshes (a mesh's triangles once for every node that shows it), more than a model may");
                if (vertices > ModelFiles.MaxVertices) throw Refuse($"{what} draws more than {ModelFiles.MaxVertices:N0} vertices (a mesh's once for every node that shows it), more than a model may");
                if (indices > ModelFiles.MaxIndices) throw Refuse($"{what} draws more than {ModelFiles.MaxIndices:N0} indices (a mesh's once for every node that shows it), more than a model may");
            }
            // Reached when no node names a mesh, or when the meshes named have no triangles, such
            // as ones made of lines alone.
            if (meshCount == 0) throw Refuse($"{what} has no node that shows a mesh of triangles, so there is nothing to draw");
            return (int)meshCount;
        }

        // The scenes name their root nodes, which are nobody's children; the loader draws every node all the same.
        private void Scenes(int[] parent)
        {
            var scenes = List("scenes");
            // The default scene may be left out. Its index is checked but not kept.
            Index(root, "scene", "the model", "scenes", scenes.Length, required: false);
            for (int i = 0; i < scenes.Length; i++)
            {
                if (!scenes[i].TryGetProperty("nodes", out var nodes)) continue;
                if (nodes.ValueKind != JsonValueKind.Array) throw Refuse($"{what} has scenes[{i}].nodes that is not an array");
                foreach (var n in nodes.EnumerateArray())
                {
                    if (n.ValueKind != JsonValueKind.Number || !n.TryGetInt32(out int node) || node < 0 || node >= parent.Length)
                        throw Refuse($"{what} has scenes[{i}].nodes name nodes[{n.GetRawText()}], which does not exist (it has {parent.Length} nodes)");
                    // A root must have no parent, so this needs the finished parent array, and
                    // Nodes calls it after all children are read.
                    if (parent[node] >= 0) throw Refuse($"{what} has scenes[{i}] show nodes[{node}] as a root, but it is a child of nodes[{parent[node]}]");
                }
            }
        }

        // The loader reads the first skin's joints, and gives every mesh a matrix for each.
        private void Skins(int nodes)
        {
            var skins = List("skins");
            for (int i = 0; i < skins.Length; i++)
            {
                if (!skins[i].TryGetProperty("joints", out var joints) || joints.ValueKind != JsonValueKind.Array)
                    throw Refuse($"{what} gives skins[{i}] no 'joints' array");
                // Tested on the array's length before its items are gone through, and for every
                // skin, not just the first.
                if (joints.GetArrayLength() > ModelFiles.MaxJoints)
                    throw Refuse($"{what} gives skins[{i}] {joints.GetArrayLength():N0} joints, more than the {ModelFiles.MaxJoints} a model may have");
                foreach (var j in joints.EnumerateArray())
                    if (j.ValueKind != JsonValueKind.Number || !j.TryGetInt32(out int node) || node < 0 || node >= nodes)
                        throw Refuse($"{what} has skins[{i}].joints name nodes[{j.GetRawText()}], which does not exist (it has {nodes} nodes)");
            }
        }
    }
}
