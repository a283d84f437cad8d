/*
 * Builds a throwaway folder tree of malformed glTF, GLB and OBJ models for tests to feed to the
 * model checks. Cases is a static table of delegates, so nothing touches the disk until the
 * constructor makes the folders and secrets and runs each Write with a Plant bound to that case's
 * folder. A glTF delegate usually takes the triangle from TestGltf, edits its JsonObject in place
 * through the private helpers and lets Plant write the result; OBJ cases assemble text instead.
 * Case.Path, the constructor and FileOf must agree on the layout hostile/Name/Name. Dispose
 * removes the tree.
 */
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarn.Desktop.Tests;

/// <summary>
/// Model files an attacker would hand a wallpaper, made in code: each case a folder of its own under the resource
/// folder's "hostile/", holding its model (named after the case) and whatever that names, and what its refusal must
/// say. Secrets sit outside the wallpaper, for the cases that reach for them through links and paths, so that a test
/// can watch that nothing opens them.
/// </summary>
public sealed class HostileModels : IDisposable
{
    private static readonly JsonSerializerOptions Plain = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>One hostile model: its name (its folder and its file's name) and a part of what its refusal says.</summary>
    public sealed record Case(string Name, string Refusal, Action<Plant> Write)
    {
        /// <summary>The resource path a scene names the model by (no extension).</summary>
        public string Path => $"hostile/{Name}/{Name}";

        /// <summary>
        /// Replaces the text a record generates, which would spell out the refusal and the delegate
        /// as well as the name.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Root has its value before this body runs, because property initialisers come first. An
    /// exception from one case's Write leaves the fixture unbuilt, so it fails the tests that use
    /// the fixture and not just that case.
    /// </summary>
    public HostileModels()
    {
        // Creates Root and the wallpaper folder on the way down to "res", so callers can write
        // scene files into Wallpaper without making it first.
        Directory.CreateDirectory(Resources);
        Directory.CreateDirectory(Outside);
        // The secrets hold usable content: this is the same 80-byte buffer the triangle needs. A
        // reader that followed a link here would get a buffer of the right size, so the case
        // cannot be refused merely for bad bytes.
        File.WriteAllBytes(SecretBuffer, TestGltf.Buffer());
        File.WriteAllBytes(SecretPicture, TestGltf.PngHeader(4, 4));
        File.WriteAllText(SecretLibrary, "newmtl paint\nKd 1 0 0\n");
        // The secrets come first and the cases after, so that links into Outside already have
        // something to lead to.
        foreach (var c in Cases)
        {
            // The folder takes the case's name, so names must be unique and usable as file names;
            // two cases of one name would write into the same folder, and FileOf could then find
            // two models or the wrong one.
            string folder = System.IO.Path.Combine(Resources, "hostile", c.Name);
            Directory.CreateDirectory(folder);
            c.Write(new Plant(this, folder, c.Name));
        }
    }

    /// <summary>The folder everything is in: the wallpaper's folder and, beside it, "outside".</summary>
    public string Root { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tarn-tests", "hostile-" + Guid.NewGuid().ToString("N"));

    /// <summary>The wallpaper's folder, for the caller to write the wallpaper into.</summary>
    public string Wallpaper => System.IO.Path.Combine(Root, "wallpaper");

    /// <summary>The wallpaper's resource folder ("res").</summary>
    public string Resources => System.IO.Path.Combine(Wallpaper, "res");

    /// <summary>A folder outside the wallpaper, with the secrets.</summary>
    public string Outside => System.IO.Path.Combine(Root, "outside");

    public string SecretBuffer => System.IO.Path.Combine(Outside, "secret.bin");
    public string SecretPicture => System.IO.Path.Combine(Outside, "secret.png");
    public string SecretLibrary => System.IO.Path.Combine(Outside, "secret.mtl");

    /// <summary>The secret files, for a watch on their opens.</summary>
    public string[] Secrets => [SecretBuffer, SecretPicture, SecretLibrary];

    /// <summary>The model file of a case.</summary>
    public string FileOf(Case c) => Directory.GetFiles(System.IO.Path.Combine(Resources, "hostile", c.Name), c.Name + ".*")
        .Single(f => ModelFiles.Extensions.Contains(System.IO.Path.GetExtension(f)));

    public void Dispose()
    {
        // A recursive delete removes symbolic links themselves and does not descend into what they
        // lead to, so links such as the one to /dev/zero are harmless here. An IOException only
        // leaves a folder behind in the temp directory, so it does not fail the run.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>What a case writes with: its folder, the secrets, and the kinds of file it may plant.</summary>
    public sealed class Plant(HostileModels corpus, string folder, string name)
    {
        public HostileModels Corpus => corpus;
        public string Folder => folder;

        /// <summary>The model as a .gltf, its buffer embedded unless a uri is given, after a change to its JSON.</summary>
        public void Gltf(Action<JsonObject>? change = null, string bufferUri = "") => GltfText(Text(change, bufferUri));

        /// <summary>The model's JSON text, for cases that change what JSON nodes cannot (escapes, repeated keys).</summary>
        public static string Text(Action<JsonObject>? change = null, string? bufferUri = "")
        {
            // A null uri gives a buffer with no uri at all, which is right inside a .glb and is
            // itself the fault in "buffer-without-uri". The change runs on the finished tree, so
            // it can override or remove whatever was put there, and the text is made only
            // afterwards.
            var json = TestGltf.Json(bufferUri);
            change?.Invoke(json);
            return json.ToJsonString(Plain);
        }

        /// <summary>
        /// Writes the text as it stands, without parsing it, so broken JSON, repeated keys and
        /// escapes reach the disk unchanged.
        /// </summary>
        public void GltfText(string text) => File(name + ".gltf", text);

        /// <summary>The model as a .glb with the triangle's buffer in its binary chunk (or the chunk given, or none).</summary>
        public void Glb(Action<JsonObject>? change = null, byte[]? bin = null, bool withoutBin = false) =>
            GlbBytes(TestGltf.Glb(Text(change, bufferUri: null), withoutBin ? null : bin ?? TestGltf.Buffer()));

        /// <summary>
        /// Takes the finished container, so a case can alter header or chunk fields after
        /// TestGltf.Glb has filled them in correctly.
        /// </summary>
        public void GlbBytes(byte[] bytes) => File(name + ".glb", bytes);

        public void Obj(string text) => File(name + ".obj", text);

        /// <summary>
        /// Encoding.UTF8.GetBytes adds no byte order mark, so the first byte on disk is the first
        /// character of the text.
        /// </summary>
        public void File(string file, string text) => File(file, Encoding.UTF8.GetBytes(text));

        /// <summary>
        /// Replaces a file of the same name. Folders in the name must exist already, since none are
        /// made here.
        /// </summary>
        public void File(string file, byte[] bytes) => System.IO.File.WriteAllBytes(System.IO.Path.Combine(folder, file), bytes);

        /// <summary>
        /// Making a link does not open its target, so planting one does not count as an open of a
        /// secret. The target is stored as given; the cases pass absolute paths.
        /// </summary>
        public void Link(string file, string target) => System.IO.File.CreateSymbolicLink(System.IO.Path.Combine(folder, file), target);

        public void FolderLink(string file, string target) => Directory.CreateSymbolicLink(System.IO.Path.Combine(folder, file), target);

        /// <summary>
        /// Opening a pipe for reading blocks until something opens it for writing, and nothing here
        /// does. A check must therefore tell from the file's type, without opening it, that it is
        /// not a regular file.
        /// </summary>
        public void Fifo(string file)
        {
            // The path goes over as raw bytes, so the closing zero that C expects is added by
            // hand. 0x1B6 is octal 666, read and write for everyone, less the process's umask.
            // mkfifo returns 0 on success; it fails if the name already exists, and the error
            // number then goes into the exception.
            if (MakeFifo(Encoding.UTF8.GetBytes(System.IO.Path.Combine(folder, file) + "\0"), 0x1B6) != 0) throw new IOException($"mkfifo failed: {Marshal.GetLastPInvokeError()}");
        }

        /// <summary>A file of a size that takes no room on disk.</summary>
        public void Sparse(string file, long size)
        {
            // Setting the length without writing leaves a hole: the file reports its full size and
            // reads as zeros. 65L << 20 is 68,157,440 bytes, 1 MiB over the 64 MiB limit, yet the
            // test neither writes nor stores that much.
            using var stream = System.IO.File.Create(System.IO.Path.Combine(folder, file));
            stream.SetLength(size);
        }

        /// <summary>An OBJ triangle with normals whose material library is given.</summary>
        public void ObjWithLibrary(string library, string text)
        {
            // The library is named after the case, like the model beside it; FileOf tells them
            // apart by extension. The library argument is what the mtllib line says, so it must be
            // this same file name for the text to be reached.
            File(name + ".mtl", text);
            Obj($"mtllib {library}\nusemtl paint\nv 0 0 0\nv 1 0 0\nv 0 1 0\nvn 0 0 1\nf 1//1 2//1 3//1\n");
        }
    }

    /// <summary>
    /// SetLastError keeps errno for Marshal.GetLastPInvokeError, which could otherwise be
    /// overwritten before the caller reads it. The call needs a Unix libc.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(byte[] path, uint mode);

    /// <summary>
    /// Returns the live node, not a copy, so assigning through it edits the model. A missing list
    /// or an index past its end throws while the corpus is being built.
    /// </summary>
    private static JsonObject At(JsonObject json, string list, int index) => json[list]![index]!.AsObject();

    // A material that shows a picture (images[0] through textures[0]).
    private static void Textured(JsonObject j, JsonObject image, JsonObject? texture = null)
    {
        // A JsonNode can have only one parent, so the image and texture passed in must be fresh
        // objects. The three lists are replaced whole, which makes the picture, texture and
        // material all index 0.
        j["images"] = new JsonArray(image);
        // Without a texture argument the texture points at images[0]. "texture-without-picture"
        // passes an empty object to get a texture with no source.
        j["textures"] = new JsonArray(texture ?? new JsonObject { ["source"] = 0 });
        j["materials"] = new JsonArray(new JsonObject { ["pbrMetallicRoughness"] = new JsonObject { ["baseColorTexture"] = new JsonObject { ["index"] = 0 } } });
        // Ties the chain to the drawn triangle: primitive, materials[0], textures[0], images[0].
        // Without it the picture would be declared but not used by the mesh.
        At(j, "meshes", 0)["primitives"]![0]!["material"] = 0;
    }

    // Bytes put after the triangle's buffer in a buffer of its own (buffers[1], bufferViews[3]), for pictures kept in buffers.
    private static void ExtraView(JsonObject j, byte[] bytes, int? stride = null)
    {
        // The indices 1 and 3 hold because the base model has one buffer and three views
        // (positions, normals, indices). Call this once per model, before anything else adds a
        // buffer or view, since callers write bufferView 3 as a literal.
        j["buffers"]!.AsArray().Add(new JsonObject { ["byteLength"] = bytes.Length, ["uri"] = TestGltf.DataUri(bytes) });
        var view = new JsonObject { ["buffer"] = 1, ["byteLength"] = bytes.Length };
        // The key is left out when no stride is given, so a view has a byteStride only where that
        // is the fault being tested.
        if (stride is { } s) view["byteStride"] = s;
        j["bufferViews"]!.AsArray().Add(view);
    }

    /// <summary>
    /// Gives count * 4 bytes, four for each float, in the machine's byte order; glTF wants
    /// little-endian. BlockCopy measures in bytes, hence bytes.Length and not count.
    /// </summary>
    private static byte[] Floats(int count, float value = 0)
    {
        var bytes = new byte[count * 4];
        System.Buffer.BlockCopy(Enumerable.Repeat(value, count).ToArray(), 0, bytes, 0, bytes.Length);
        return bytes;
    }

    // A mesh of many vertices and no normals or indices, in a buffer of its own.
    private static void Vertices(JsonObject j, int count)
    {
        // Three floats a vertex, so 1,000 vertices take 12,000 bytes and 65,537 take 786,444. The
        // positions are zero, as only their number matters.
        var positions = Floats(count * 3);
        // Buffers, views, accessors and meshes are replaced together, because the old ones refer
        // to each other by index. One of each is left, so whatever a caller adds next has index 1.
        // Nodes and scenes stay as they were and still show mesh 0.
        j["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = positions.Length, ["uri"] = TestGltf.DataUri(positions) });
        j["bufferViews"] = new JsonArray(new JsonObject { ["buffer"] = 0, ["byteLength"] = positions.Length });
        j["accessors"] = new JsonArray(new JsonObject { ["bufferView"] = 0, ["componentType"] = 5126, ["count"] = count, ["type"] = "VEC3" });
        j["meshes"] = new JsonArray(new JsonObject { ["primitives"] = new JsonArray(new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = 0 } }) });
    }

    /// <summary>
    /// The function must return a new object on each call, since a JsonNode already in one array
    /// cannot be added to it again.
    /// </summary>
    private static JsonArray Nodes(int count, Func<int, JsonObject> node) => new([.. Enumerable.Range(0, count).Select(i => (JsonNode)node(i))]);

    private static string ObjTriangle(string face) => $"v 0 0 0\nv 1 0 0\nv 0 1 0\nvn 0 0 1\n{face}\n";

    /// <summary>Every case.</summary>
    public static IReadOnlyList<Case> Cases { get; } =
    [
        // The binary container.
        new("glb-without-bin", "is a binary glTF without its binary chunk, which its first buffer (buffers[0], 80 bytes) takes", p => p.Glb(withoutBin: true)),
        new("glb-bin-short", "claims 80 bytes for buffers[0], but the binary chunk holds only 40", p => p.Glb(bin: TestGltf.Buffer()[..40])),
        new("glb-claims-a-gib", "has buffers of 1,073,741,824 bytes by buffers[0], over the limit of 64 MiB", p => p.GlbBytes(TestGltf.Glb(
            """{"asset":{"version":"2.0"},"buffers":[{"byteLength":1073741824}]}""", null))),
        new("glb-length-lies", "says it holds", p =>
        {
            // A .glb opens with 12 bytes: magic, version at byte 4 and total length at byte 8.
            // Writing 100 too many at byte 8 makes the header disagree with the file's real size.
            var bytes = TestGltf.Glb(Plant.Text(bufferUri: null), TestGltf.Buffer());
            BitConverter.GetBytes(bytes.Length + 100).CopyTo(bytes, 8);
            p.GlbBytes(bytes);
        }),
        new("glb-json-past-end", "has a JSON chunk of 10,000 bytes, past the end of the file", p =>
        {
            // Byte 12 holds the length of the first chunk, the JSON. 10,000 runs past the end of
            // this small file, while the total length in the header stays true.
            var bytes = TestGltf.Glb(Plant.Text(bufferUri: null), TestGltf.Buffer());
            BitConverter.GetBytes(10_000).CopyTo(bytes, 12);
            p.GlbBytes(bytes);
        }),
        new("glb-second-chunk-not-bin", "has a second chunk that is not its binary chunk", p =>
        {
            // The JSON starts at byte 20, after the 12-byte header and its own 8-byte chunk
            // header. The second chunk starts where it ends, with its length first and its type 4
            // bytes later: for a JSON chunk of 600 bytes the type is at 20 + 600 + 4 = 624.
            var bytes = TestGltf.Glb(Plant.Text(bufferUri: null), TestGltf.Buffer());
            int at = 20 + BitConverter.ToInt32(bytes, 12) + 4;
            "XXXX"u8.CopyTo(bytes.AsSpan(at));
            p.GlbBytes(bytes);
        }),
        new("glb-bin-past-end", "has a binary chunk of 5,000 bytes, but only 80 follow its header", p =>
        {
            // Same arithmetic without the last 4, so the write lands on the binary chunk's length.
            // It now says 5,000, though the 80 bytes of the triangle are still what follows.
            var bytes = TestGltf.Glb(Plant.Text(bufferUri: null), TestGltf.Buffer());
            BitConverter.GetBytes(5_000).CopyTo(bytes, 20 + BitConverter.ToInt32(bytes, 12));
            p.GlbBytes(bytes);
        }),
        new("glb-cut-short", "is cut short: 16 bytes", p => p.GlbBytes(TestGltf.Glb(Plant.Text(bufferUri: null), null)[..16])),
        new("glb-version-1", "is a binary glTF of version 1, not 2", p =>
        {
            // The version is a little-endian 32-bit number at byte 4, so changing its lowest byte
            // turns 2 into 1.
            var bytes = TestGltf.Glb(Plant.Text(bufferUri: null), TestGltf.Buffer());
            bytes[4] = 1;
            p.GlbBytes(bytes);
        }),
        new("glb-stray-bytes", "is cut short: 4 bytes after its JSON chunk", p =>
        {
            // A chunk header takes 8 bytes, so 4 bytes after the JSON cannot be one. The total
            // length at byte 8 is brought up to date, or the model would be refused for a wrong
            // length before the stray bytes mattered.
            var glb = TestGltf.Glb(Plant.Text(bufferUri: null), null);
            var bytes = glb.Concat(new byte[4]).ToArray();
            BitConverter.GetBytes(bytes.Length).CopyTo(bytes, 8);
            p.GlbBytes(bytes);
        }),
        new("glb-json-with-zero-bytes", "is not valid JSON", p => p.GlbBytes(TestGltf.Glb(Plant.Text(bufferUri: null) + "\0", TestGltf.Buffer()))),
        new("glb-too-large", "cannot be read: it is 68,157,440 bytes, over the limit of 64 MiB for a model file", p => p.Sparse("glb-too-large.glb", 65L << 20)),

        // Buffers and where their bytes come from.
        new("buffer-without-uri", "has a buffer (buffers[0]) without a uri", p => p.GltfText(Plant.Text(bufferUri: null))),
        new("buffer-file-short", "claims 80 bytes for buffers[0], but its file 'short.bin' holds only 40", p =>
        {
            // The file has half the buffer, while the JSON goes on claiming 80 bytes.
            p.File("short.bin", TestGltf.Buffer()[..40]);
            p.Gltf(bufferUri: "short.bin");
        }),
        new("buffer-data-bad-base64", "is not valid base64: '@'", p => p.Gltf(bufferUri: "data:application/octet-stream;base64,@@@@")),
        new("buffer-data-with-spaces", "is not valid base64: ' '", p => p.Gltf(bufferUri: TestGltf.DataUri(TestGltf.Buffer()).Insert(50, " "))),
        new("buffer-data-not-base64", "that is not base64 (it must end in ';base64' before its ',')", p => p.Gltf(bufferUri: "data:application/octet-stream," + Convert.ToBase64String(TestGltf.Buffer()))),
        new("buffer-data-short", "but its data: uri holds only 40", p => p.Gltf(bufferUri: TestGltf.DataUri(TestGltf.Buffer()[..40]))),
        new("buffer-data-cut-into-a-byte", "it is cut one character into a byte", p => p.Gltf(bufferUri: TestGltf.DataUri(TestGltf.Buffer()).TrimEnd('=') + "AA")),
        new("buffer-link-out", "names the file 'link.bin', which is refused: a link leads it out of the resource folder", p =>
        {
            // The uri is a plain name inside the model's folder, so a check of the text alone
            // would pass it; only following the link shows where it leads.
            p.Link("link.bin", p.Corpus.SecretBuffer);
            p.Gltf(bufferUri: "link.bin");
        }),
        new("buffer-in-linked-folder", "names the file 'outdir/secret.bin', which is refused: a link leads it out of the resource folder", p =>
        {
            // Here the link is the folder and secret.bin itself is a regular file, so looking only
            // at the last part of the path would miss it.
            p.FolderLink("outdir", p.Corpus.Outside);
            p.Gltf(bufferUri: "outdir/secret.bin");
        }),
        new("buffer-absolute", "which is refused: an absolute path is not allowed", p => p.Gltf(bufferUri: p.Corpus.SecretBuffer)),
        new("buffer-dotdot", "which is refused: '..' would leave the resource folder", p => p.Gltf(bufferUri: "../../../outside/secret.bin")),
        new("buffer-escaped-dotdot", "which is refused: '..' would leave the resource folder", p => p.Gltf(bufferUri: "..%2F..%2F..%2Foutside%2Fsecret.bin")),
        new("buffer-scheme", "which is refused: a drive or scheme", p => p.Gltf(bufferUri: "file://" + p.Corpus.SecretBuffer)),
        new("buffer-fifo", "names the file 'pipe.bin', which is refused: it is not a regular file", p =>
        {
            // The name and place are fine and the file exists; its kind is what must be refused,
            // before an open that would hang.
            p.Fifo("pipe.bin");
            p.Gltf(bufferUri: "pipe.bin");
        }),
        new("buffer-dev-zero", "a link leads it out of the resource folder, to '/dev/zero'", p =>
        {
            // /dev/zero never ends, so reading it whole would fill memory. The refusal gives the
            // link as the reason, not the kind of file.
            p.Link("zero.bin", "/dev/zero");
            p.Gltf(bufferUri: "zero.bin");
        }),
        new("buffer-folder", "names the file 'sub', which is refused: it is a folder, not a file", p =>
        {
            // The name exists but as a folder, which has its own message, apart from that for a
            // missing file.
            Directory.CreateDirectory(Path.Combine(p.Folder, "sub"));
            p.Gltf(bufferUri: "sub");
        }),
        new("buffer-missing", "names the file 'gone.bin', which does not exist", p => p.Gltf(bufferUri: "gone.bin")),
        new("buffer-too-large", "for what is left of the 64 MiB that a model and the files it names may hold together", p =>
        {
            // The 64 MiB is shared by the model and the files it names, so the refusal speaks of
            // what is left of it once the model itself has been counted.
            p.Sparse("big.bin", 65L << 20);
            p.Gltf(bufferUri: "big.bin");
        }),
        new("buffer-percent-not-utf8", "whose %-escapes are not UTF-8", p => p.Gltf(bufferUri: "%FF.bin")),
        new("buffer-uri-too-long", "a uri of more than 1000 bytes", p => p.Gltf(bufferUri: new string('a', 1200) + ".bin")),
        new("buffer-uri-named-as-the-model", "by what the model loader takes as the name of 'buffer-uri-named-as-the-model.gltf'", p =>
        {
            // The file exists, lies inside the folder and holds a proper buffer, so its name alone
            // is at fault.
            p.File("model.gltf", TestGltf.Buffer());
            p.Gltf(bufferUri: "model.gltf");
        }),

        // What two readers of JSON could take two ways.
        new("uri-with-escapes", "writes the uri of buffers[0] with an escape", p =>
        {
            // The link gives the decoded name something to reach: a reader that resolves the
            // escape would arrive at the secret.
            p.Link("secret.bin", p.Corpus.SecretBuffer);
            p.GltfText(Plant.Text(bufferUri: "data.bin").Replace("\"data.bin\"", "\"\\u0073ecret.bin\"", StringComparison.Ordinal));
        }),
        new("name-with-escapes", "writes the name 'byteLength' with an escape", p =>
            p.GltfText(Plant.Text().Replace("\"byteLength\":80", "\"byte\\u004cength\":80", StringComparison.Ordinal))),
        new("key-given-twice", "gives 'byteLength' twice", p =>
            p.GltfText(Plant.Text().Replace("\"byteLength\":80", "\"byteLength\":80,\"byteLength\":1073741824", StringComparison.Ordinal))),
        new("json-too-deep", "is not valid JSON", p =>
            p.GltfText(Plant.Text().Replace("\"asset\":", "\"extras\":" + new string('[', 100) + new string(']', 100) + ",\"asset\":", StringComparison.Ordinal))),
        new("json-too-many-values", "has more than 1,000,000 JSON values and names", p =>
            p.GltfText(Plant.Text().Replace("\"asset\":", "\"extras\":[" + string.Join(',', Enumerable.Repeat('0', 1_000_001)) + "],\"asset\":", StringComparison.Ordinal))),
        new("json-invalid", "is not valid JSON", p => p.GltfText("{ \"asset\": ")),
        new("json-version-1", "is not a glTF 2.0 model", p => p.Gltf(j => j["asset"]!["version"] = "1.0")),
        new("extension-required", "needs the extensions KHR_draco_mesh_compression", p => p.Gltf(j => j["extensionsRequired"] = new JsonArray("KHR_draco_mesh_compression"))),

        // Buffer views and accessors past what holds them, and what does not fit.
        new("view-past-buffer", "has a buffer view (bufferViews[0]) past the end of its buffer: bytes 0 to 1,000 of buffers[0], which holds 80", p =>
            p.Gltf(j => At(j, "bufferViews", 0)["byteLength"] = 1000)),
        new("view-odd-stride", "a byteStride of 6, not a multiple of 4", p => p.Gltf(j => At(j, "bufferViews", 0)["byteStride"] = 6)),
        new("view-negative-offset", "gives 'byteOffset' of bufferViews[1] as -4, outside 0..", p => p.Gltf(j => At(j, "bufferViews", 1)["byteOffset"] = -4)),
        new("view-of-no-buffer", "has bufferViews[0] name buffers[7], which does not exist", p => p.Gltf(j => At(j, "bufferViews", 0)["buffer"] = 7)),
        new("accessor-past-view", "has an accessor (accessors[0]) past the end of its buffer view: 300 elements of 12 bytes", p => p.Gltf(j => At(j, "accessors", 0)["count"] = 300)),
        new("accessor-huge-count", "has an accessor (accessors[0]) past the end of its buffer view", p => p.Gltf(j => At(j, "accessors", 0)["count"] = int.MaxValue)),
        new("accessor-count-zero", "gives 'count' of accessors[0] as 0, outside 1..", p => p.Gltf(j => At(j, "accessors", 0)["count"] = 0)),
        new("accessor-misaligned", "has accessors[1] start at byte 38 of its buffer, not a multiple of its components' 4 bytes", p => p.Gltf(j =>
        {
            // The normals' view starts at byte 36, so an offset of 2 gives byte 38, which 4 does
            // not divide. With three elements it would also end at 2 + 36 = 38, past the view's 36
            // bytes; two end at 26. Positions drop to two as well, so that both counts still match
            // and only the alignment is wrong.
            At(j, "accessors", 1)["byteOffset"] = 2;
            At(j, "accessors", 1)["count"] = 2;
            At(j, "accessors", 0)["count"] = 2;
        })),
        new("accessor-fractional-count", "gives 'count' of accessors[0] as 3.5, not a whole number", p => p.Gltf(j => At(j, "accessors", 0)["count"] = 3.5)),
        new("accessor-unknown-type", "the type 'VEC5'", p => p.Gltf(j => At(j, "accessors", 0)["type"] = "VEC5")),
        new("accessor-sparse-past-view", "has an accessor (accessors[3].sparse.indices) past the end of its buffer view", p => p.Gltf(j =>
            j["accessors"]!.AsArray().Add(new JsonObject
            {
                ["bufferView"] = 0, ["componentType"] = 5126, ["count"] = 3, ["type"] = "VEC3",
                ["sparse"] = new JsonObject
                {
                    ["count"] = 3,
                    ["indices"] = new JsonObject { ["bufferView"] = 2, ["byteOffset"] = 4, ["componentType"] = 5123 },
                    ["values"] = new JsonObject { ["bufferView"] = 0 },
                },
            }))),

        // Meshes the loader would read wrongly.
        new("position-without-view", "draws meshes[0].primitives[0].attributes.POSITION (accessors[0]), which has no bufferView", p => p.Gltf(j => At(j, "accessors", 0).Remove("bufferView"))),
        new("position-sparse", "which is sparse: the model loader does not apply sparse values", p => p.Gltf(j => At(j, "accessors", 0)["sparse"] = new JsonObject
        {
            ["count"] = 1,
            ["indices"] = new JsonObject { ["bufferView"] = 2, ["componentType"] = 5123 },
            ["values"] = new JsonObject { ["bufferView"] = 1 },
        })),
        new("positions-not-float", "positions of VEC3 5123", p => p.Gltf(j => At(j, "accessors", 0)["componentType"] = 5123)),
        new("normals-fewer-than-vertices", "gives meshes[0].primitives[0] 2 NORMAL values for 3 vertices", p => p.Gltf(j => At(j, "accessors", 1)["count"] = 2)),
        new("index-past-vertices", "give vertex 5 as its index 2, past the 3 vertices of its mesh", p =>
        {
            // Positions take bytes 0 to 35, normals 36 to 71, and the 16-bit indices start at 72.
            // Byte 76 is the low byte of the third index, so that index becomes 5 in a mesh with
            // vertices 0 to 2.
            var buffer = TestGltf.Buffer();
            buffer[76] = 5;
            p.Gltf(bufferUri: TestGltf.DataUri(buffer));
        }),
        new("index-past-16-bits", "give vertex 65,536 as its index 2: the model loader keeps indices of 16 bits", p => p.Gltf(j =>
        {
            // With 65,537 vertices, index 65,536 names a vertex that exists, so the case is not
            // refused for an index past the vertices but for one that 16 bits cannot hold (at most
            // 65,535).
            Vertices(j, 65_537);
            // Three 32-bit indices (component type 5125): the first two stay 0 and the third, at
            // byte 8, is 65,536. Its buffer, view and accessor all land at index 1, after the ones
            // Vertices left.
            var indices = new byte[12];
            BitConverter.GetBytes(65_536).CopyTo(indices, 8);
            j["buffers"]!.AsArray().Add(new JsonObject { ["byteLength"] = 12, ["uri"] = TestGltf.DataUri(indices) });
            j["bufferViews"]!.AsArray().Add(new JsonObject { ["buffer"] = 1, ["byteLength"] = 12 });
            j["accessors"]!.AsArray().Add(new JsonObject { ["bufferView"] = 1, ["componentType"] = 5125, ["count"] = 3, ["type"] = "SCALAR" });
            At(j, "meshes", 0)["primitives"]![0]!["indices"] = 1;
        })),
        new("indices-of-floats", "indices are single unsigned whole numbers", p => p.Gltf(j => At(j, "meshes", 0)["primitives"]![0]!["indices"] = 1)),
        new("nothing-to-draw", "has no node that shows a mesh of triangles", p => p.Gltf(j =>
        {
            // All three go together: a scene left behind would name a node that no longer exists
            // and be refused for that, as in "scene-of-no-node".
            j.Remove("nodes");
            j.Remove("scenes");
            j.Remove("scene");
        })),
        new("scene-of-no-node", "has scenes[0].nodes name nodes[5], which does not exist", p => p.Gltf(j => At(j, "scenes", 0)["nodes"] = new JsonArray(5))),
        new("scene-of-no-scene", "has the model name scenes[3], which does not exist", p => p.Gltf(j => j["scene"] = 3)),
        new("points-only", "has no node that shows a mesh of triangles", p => p.Gltf(j => At(j, "meshes", 0)["primitives"]![0]!["mode"] = 0)),
        new("primitive-of-no-accessor", "has meshes[0].primitives[0].attributes name accessors[9]", p => p.Gltf(j => At(j, "meshes", 0)["primitives"]![0]!["attributes"]!["NORMAL"] = 9)),

        // Nodes: loops, and a mesh shown too often.
        new("node-cycle", "among its own ancestors: its nodes' children go round in a loop", p => p.Gltf(j => j["nodes"] = new JsonArray(
            new JsonObject { ["mesh"] = 0, ["children"] = new JsonArray(1) }, new JsonObject { ["children"] = new JsonArray(0) }))),
        new("node-own-child", "has nodes[0] name itself among its children", p => p.Gltf(j => At(j, "nodes", 0)["children"] = new JsonArray(0))),
        new("node-two-parents", "has nodes[2] a child of both nodes[0] and nodes[1]", p => p.Gltf(j => j["nodes"] = new JsonArray(
            new JsonObject { ["children"] = new JsonArray(2) }, new JsonObject { ["children"] = new JsonArray(2) }, new JsonObject { ["mesh"] = 0 }))),
        new("too-many-meshes", "draws more than 1,024 meshes", p => p.Gltf(j => j["nodes"] = Nodes(1100, _ => new JsonObject { ["mesh"] = 0 }))),
        new("too-many-vertices", "draws more than 1,000,000 vertices", p => p.Gltf(j =>
        {
            // 1,001 nodes of 1,000 vertices make 1,001,000, just over the limit, while 1,001
            // meshes stay under the 1,024 that "too-many-meshes" tests. Fewer nodes with more
            // vertices would do too, but more than 1,024 nodes would test the wrong limit.
            Vertices(j, 1000);
            j["nodes"] = Nodes(1001, _ => new JsonObject { ["mesh"] = 0 });
        })),
        new("too-many-joints", "300 joints, more than the 256", p => p.Gltf(j => j["skins"] = new JsonArray(new JsonObject { ["joints"] = new JsonArray([.. Enumerable.Range(0, 300).Select(_ => (JsonNode)0)]) }))),

        // Pictures.
        new("picture-without-data", "gives images[0] neither a uri nor a bufferView", p => p.Gltf(j => Textured(j, new JsonObject()))),
        new("texture-without-picture", "use textures[0], which has no picture ('source')", p => p.Gltf(j => Textured(j, new JsonObject { ["uri"] = "pic.png" }, new JsonObject()))),
        new("picture-not-png", "has a picture (images[0]) that is not a PNG file", p =>
        {
            // The extension says PNG and the content is text, so the refusal has to come from the
            // bytes.
            p.File("notes.png", "not a picture at all");
            p.Gltf(j => Textured(j, new JsonObject { ["uri"] = "notes.png" }));
        }),
        new("picture-too-large", "has a picture (images[0]) of 30000 x 30000 pixels, over the limit of 4096 x 4096", p =>
        {
            // The size is read from the PNG header, so a tiny file can claim 900 million pixels
            // and must be refused before anything decodes it.
            p.File("huge.png", TestGltf.PngHeader(30000, 30000));
            p.Gltf(j => Textured(j, new JsonObject { ["uri"] = "huge.png" }));
        }),
        new("picture-data-too-large", "has a picture (images[0]) of 8000 x 10 pixels", p =>
            p.Gltf(j => Textured(j, new JsonObject { ["uri"] = "data:image/png;base64," + Convert.ToBase64String(TestGltf.PngHeader(8000, 10)) }))),
        new("picture-link-out", "names the file 'pic.png', which is refused: a link leads it out of the resource folder", p =>
        {
            // The link is reached through images[0], so this shows that pictures get the same link
            // check as buffers.
            p.Link("pic.png", p.Corpus.SecretPicture);
            p.Gltf(j => Textured(j, new JsonObject { ["uri"] = "pic.png" }));
        }),
        new("picture-absolute", "which is refused: an absolute path is not allowed", p => p.Gltf(j => Textured(j, new JsonObject { ["uri"] = p.Corpus.SecretPicture }))),
        new("picture-in-view-without-type", "gives images[0] no mimeType", p => p.Gltf(j =>
        {
            // The picture is in view 3, and the image deliberately has no mimeType, which is the
            // one thing missing here.
            ExtraView(j, TestGltf.PngHeader(4, 4));
            Textured(j, new JsonObject { ["bufferView"] = 3 });
        })),
        new("picture-in-view-with-stride", "in a buffer view with a byteStride", p => p.Gltf(j =>
        {
            // The mimeType is given, unlike in the case above, so that the stride is what the
            // refusal is about.
            ExtraView(j, TestGltf.PngHeader(4, 4).Concat(new byte[3]).ToArray(), stride: 4);
            Textured(j, new JsonObject { ["bufferView"] = 3, ["mimeType"] = "image/png" });
        })),
        new("picture-in-view-jpeg", "the mimeType \"image/jpeg\"", p => p.Gltf(j =>
        {
            // The bytes are a PNG header labelled as JPEG: the label is refused whatever the bytes
            // are.
            ExtraView(j, TestGltf.PngHeader(4, 4));
            Textured(j, new JsonObject { ["bufferView"] = 3, ["mimeType"] = "image/jpeg" });
        })),
        new("pictures-too-many-pixels", "over the limit of 16,777,216 for a model", p =>
        {
            // 4096 x 4096 is 16,777,216, exactly the limit for a whole model and also the largest
            // single picture allowed, so one use of it passes.
            p.File("big.png", TestGltf.PngHeader(4096, 4096));
            p.Gltf(j =>
            {
                // Makes materials[0]; the copy added after it uses the same texture, so the count
                // doubles to 33,554,432. It has to be a deep clone because a node cannot sit in
                // the array twice.
                Textured(j, new JsonObject { ["uri"] = "big.png" });
                // The same picture for two materials is decoded twice.
                j["materials"]!.AsArray().Add(j["materials"]![0]!.DeepClone());
            });
        }),

        // OBJ models and their material libraries.
        new("obj-tab-face-without-normals", "has a face at its line 5 that has a corner '1' without a normal", p => p.Obj(ObjTriangle("f\t1\t2\t3"))),
        new("obj-face-without-normals", "has a corner '1/1' without a normal", p => p.Obj("vt 0 0\n" + ObjTriangle("f 1/1 2/1 3/1"))),
        new("obj-index-past", "names '4//1', past the 3 positions listed before it", p => p.Obj(ObjTriangle("f 1//1 2//1 4//1"))),
        new("obj-index-zero", "names '0//1'", p => p.Obj(ObjTriangle("f 0//1 2//1 3//1"))),
        new("obj-index-back-past", "names '-4//1', past the 3 positions", p => p.Obj(ObjTriangle("f -4//1 2//1 3//1"))),
        new("obj-normal-past", "names '3//2', past the 1 normals", p => p.Obj(ObjTriangle("f 1//1 2//1 3//2"))),
        new("obj-normal-listed-after", "names '3//2', past the 1 normals", p => p.Obj(ObjTriangle("f 1//1 2//1 3//2") + "vn 0 0 1\n")),
        new("obj-corner-of-four-parts", "whose corner '1/1/1/1' is not v, v/vt, v//vn or v/vt/vn", p => p.Obj(ObjTriangle("f 1/1/1/1 2//1 3//1"))),
        new("obj-two-corners", "that has fewer than three corners", p => p.Obj(ObjTriangle("f 1//1 2//1"))),
        new("obj-not-a-number", "whose 'nan' is not a finite number", p => p.Obj("v nan 0 0\n" + ObjTriangle("f 2//1 3//1 4//1"))),
        new("obj-no-faces", "has no faces ('f' lines) to draw", p => p.Obj("v 0 0 0\nv 1 0 0\n")),
        new("obj-too-many-values", "has more than 500,000 positions, texture coordinates, normals and triangles together by its line 500001", p =>
            p.Obj(string.Concat(Enumerable.Repeat("vn 0 0 1\n", 500_001)))),
        new("obj-too-many-triangles", "has more than 333,333 triangles by its line 5", p =>
            p.Obj(ObjTriangle("f " + string.Join(' ', Enumerable.Repeat("1//1", 340_000))))),
        new("obj-library-dev-zero", "names the file '/dev/zero', which is refused: an absolute path is not allowed", p =>
            p.Obj("mtllib\t/dev/zero\n" + ObjTriangle("f 1//1 2//1 3//1"))),
        new("obj-library-fifo", "names the file 'pipe.mtl', which is refused: it is not a regular file", p =>
        {
            // An OBJ reaches other files through its mtllib line, so the pipe must be refused here
            // just as it is for a glTF buffer. The face has normals, which leaves the library as
            // the only fault.
            p.Fifo("pipe.mtl");
            p.Obj("mtllib pipe.mtl\n" + ObjTriangle("f 1//1 2//1 3//1"));
        }),
        new("obj-library-link-out", "names the file 'link.mtl', which is refused: a link leads it out of the resource folder", p =>
        {
            // The secret library is valid and defines a material, so a reader that followed the
            // link would load it without complaint.
            p.Link("link.mtl", p.Corpus.SecretLibrary);
            p.Obj("mtllib link.mtl\n" + ObjTriangle("f 1//1 2//1 3//1"));
        }),
        new("obj-library-in-linked-folder", "names the file 'outdir/secret.mtl', which is refused: a link leads it out", p =>
        {
            // As with buffers, the link is a folder in the middle of the path and the last part is
            // an ordinary file.
            p.FolderLink("outdir", p.Corpus.Outside);
            p.Obj("mtllib outdir/secret.mtl\n" + ObjTriangle("f 1//1 2//1 3//1"));
        }),
        new("obj-library-dotdot", "which is refused: '..' would leave the resource folder", p => p.Obj("mtllib ../../../outside/secret.mtl\n" + ObjTriangle("f 1//1 2//1 3//1"))),
        new("obj-library-missing", "names the file 'gone.mtl', which does not exist", p => p.Obj("mtllib gone.mtl\n" + ObjTriangle("f 1//1 2//1 3//1"))),
        new("obj-picture-absolute", "of 'obj-picture-absolute.obj' names the file '", p => p.ObjWithLibrary("obj-picture-absolute.mtl", $"newmtl paint\nKd 1 0 0\nmap_Kd\t{p.Corpus.SecretPicture}\n")),
        new("obj-picture-link-out", "names the file 'pic.png', which is refused: a link leads it out of the resource folder", p =>
        {
            // The picture is two steps away: the OBJ names its library and the library names the
            // picture, so the check has to go on into the library's own lines.
            p.Link("pic.png", p.Corpus.SecretPicture);
            p.ObjWithLibrary("obj-picture-link-out.mtl", "newmtl paint\nmap_Kd pic.png\n");
        }),
        new("obj-picture-not-png", "names the picture 'notes.png', which is not a PNG file", p =>
        {
            // Like "picture-not-png", but named by a map_Kd line, so the refusal gives the
            // picture's file name in place of an image index.
            p.File("notes.png", "not a picture");
            p.ObjWithLibrary("obj-picture-not-png.mtl", "newmtl paint\nmap_Kd notes.png\n");
        }),
        new("obj-picture-too-large", "names the picture 'huge.png' of 30000 x 30000 pixels", p =>
        {
            // Only the header is needed, as the refusal rests on the size it claims.
            p.File("huge.png", TestGltf.PngHeader(30000, 30000));
            // An option with its value comes before the file name. The refusal must name
            // 'huge.png', so "-bm 0.5" has to be stepped over and not taken as the name.
            p.ObjWithLibrary("obj-picture-too-large.mtl", "newmtl paint\nmap_Kd -bm 0.5 huge.png\n");
        }),
        new("obj-bump-absolute", "names the file '/etc/passwd' at its line 2, which is refused: an absolute path", p =>
            p.ObjWithLibrary("obj-bump-absolute.mtl", "newmtl paint\nmap_Bump /etc/passwd\n")),
        new("obj-picture-unnamed", "names no file at its line 2", p => p.ObjWithLibrary("obj-picture-unnamed.mtl", "newmtl paint\nmap_Kd\n")),
        new("obj-colour-not-a-number", "has a colour (Kd) at its line 2 whose 'x' is not a finite number", p => p.ObjWithLibrary("obj-colour-not-a-number.mtl", "newmtl paint\nKd 1 x 0\n")),
    ];
}
