/*
 * Tests model checking at three depths, on glTF text and a triangle buffer built by the helpers
 * here and on OBJ text written out in the tests. ModelFiles.Check takes one file and answers yes
 * or gives a reason. A whole scene is then built through SceneFileReader, to see how a refusal
 * shows on the MeshRenderer and in the log. Last, ModelFiles.Read takes an OBJ, and its rewritten
 * text, meshes, colours and picture are compared. The model and the files it names have to be
 * written into the fixture's resource folder before these calls.
 */
using System.Text;

namespace Tarn.Tests;

/// <summary>
/// Model files are read and checked before anything loads them: their kind, every file they name staying inside the
/// resource folder, and what the loader is handed (an OBJ written anew in the plain form it reads safely). A scene
/// that names a faulty model still loads: the model is drawn as nothing, with one warning.
/// </summary>
public sealed class ModelFilesTests : IDisposable
{
    private readonly SceneFileFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    // One triangle: three positions, three normals and three 16-bit indices, 80 bytes with the indices padded.
    private static byte[] Triangle()
    {
        // The offsets 0, 36 and 72 have to match the bufferViews in Gltf: nine 4-byte floats make
        // 36 bytes each for positions and normals, and three 2-byte indices end at 78.
        var bytes = new byte[80];
        float[] positions = [0, 0, 0, 1, 0, 0, 0, 1, 0], normals = [0, 0, 1, 0, 0, 1, 0, 0, 1];
        Buffer.BlockCopy(positions, 0, bytes, 0, 36);
        Buffer.BlockCopy(normals, 0, bytes, 36, 36);
        Buffer.BlockCopy(new ushort[] { 0, 1, 2 }, 0, bytes, 72, 6);
        return bytes;
    }

    private static string Embedded => "data:application/octet-stream;base64," + Convert.ToBase64String(Triangle());

    /// <summary>
    /// With its defaults this is an accepted model that needs no other file, so a case that
    /// overrides one argument is refused for that argument alone. The two dollar signs keep single
    /// braces as JSON and make double braces the holes. The images argument goes in as raw JSON,
    /// while bufferUri lands between quotes.
    /// </summary>
    private static string Gltf(string version = "2.0", string? bufferUri = null, string images = "[]") => $$"""
        { "asset": { "version": "{{version}}" }, "nodes": [ { "mesh": 0 } ],
          "meshes": [ { "primitives": [ { "attributes": { "POSITION": 0, "NORMAL": 1 }, "indices": 2 } ] } ],
          "buffers": [ { "byteLength": 80, "uri": "{{bufferUri ?? Embedded}}" } ],
          "bufferViews": [ { "buffer": 0, "byteLength": 36 }, { "buffer": 0, "byteOffset": 36, "byteLength": 36 }, { "buffer": 0, "byteOffset": 72, "byteLength": 6 } ],
          "accessors": [ { "bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3" }, { "bufferView": 1, "componentType": 5126, "count": 3, "type": "VEC3" },
                         { "bufferView": 2, "componentType": 5123, "count": 3, "type": "SCALAR" } ],
          "images": {{images}} }
        """;

    /// <summary>
    /// In escaped.gltf the '..' counts only once %2F is decoded, which gives ../../secret.png.
    /// bare.obj and tabs.obj differ only in the separators of the face line and have to fail alike.
    /// In past.obj two v lines make 2 the highest position, so the corner 3//1 is refused.
    /// </summary>
    public static TheoryData<string, string, string?> Files => new()
    {
        // file under res/models, its text, what the refusal says (null: accepted)
        { "ok.gltf", Gltf(), null },
        { "bin.gltf", Gltf(bufferUri: "data.bin"), null },
        { "up.gltf", Gltf(bufferUri: "../../outside.bin"), "'..' would leave the resource folder" },
        { "root.gltf", Gltf(images: """[ { "uri": "/etc/passwd" } ]"""), "an absolute path is not allowed" },
        { "scheme.gltf", Gltf(images: """[ { "uri": "file:///etc/passwd" } ]"""), "a drive or scheme" },
        { "escaped.gltf", Gltf(images: """[ { "uri": "..%2F..%2Fsecret.png" } ]"""), "'..' would leave the resource folder" },
        { "gone.gltf", Gltf(bufferUri: "gone.bin"), "'gone.bin', which does not exist" },
        { "old.gltf", Gltf(version: "1.0"), "is not a glTF 2.0 model" },
        { "broken.gltf", "{ \"asset\": ", "is not valid JSON" },
        { "fake.glb", "not a binary file", "does not start with 'glTF'" },
        { "ok.obj", "mtllib ok.mtl\nv 0 0 0\nv 1 0 0\nv 0 1 0\nvn 0 0 -1\nf 1//1 2//1 3//1\n", null },
        { "up.obj", "mtllib ../../outside.mtl\nv 0 0 0\n", "'..' would leave the resource folder" },
        { "texture.obj", "mtllib bad.mtl\nv 0 0 0\n", "the material library 'bad.mtl' of 'texture.obj' names the file '/etc/shadow' at its line 2, which is refused: an absolute path" },
        { "bare.obj", "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n", "a face at its line 4 that has a corner '1' without a normal" },
        { "tabs.obj", "v 0 0 0\nv 1 0 0\nv 0 1 0\nf\t1\t2\t3\n", "a face at its line 4 that has a corner '1' without a normal" },
        { "past.obj", "v 0 0 0\nv 1 0 0\nvn 0 0 1\nf 1//1 2//1 3//1\n", "names '3//1', past the 2 positions" },
        { "empty.obj", "# nothing\n", "has no vertices" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_model_file_is_accepted_only_when_it_and_what_it_names_stay_inside_the_resource_folder(string name, string text, string? refusal)
    {
        // From res/models, '../../outside.bin' leads here. The file exists and holds a good
        // buffer, so up.gltf is refused for leaving the folder and not for a missing or short
        // file.
        File.WriteAllBytes(Path.Combine(fixture.Resources, "..", "outside.bin"), Triangle());
        Directory.CreateDirectory(Path.Combine(fixture.Resources, "models"));
        File.WriteAllBytes(Path.Combine(fixture.Resources, "models", "data.bin"), Triangle());
        fixture.Write("res/models/ok.mtl", "newmtl paint\nKd 1 0 0\n");
        // The path comes after an option and its value, so the check has to step over '-bm 0.5' to
        // find it. It stands on the second line, which is the line number the texture.obj case
        // expects.
        fixture.Write("res/models/bad.mtl", "newmtl paint\nmap_Kd -bm 0.5 /etc/shadow\n");
        string file = fixture.Write("res/models/" + name, text);

        bool ok = ModelFiles.Check(file, fixture.Resources, out string problem);

        if (refusal is null) Assert.True(ok, $"{name} was refused: {problem}");
        else
        {
            Assert.False(ok, $"{name} was accepted");
            Assert.Contains(refusal, problem);
        }
    }

    [Fact]
    public void A_scene_naming_a_faulty_model_loads_and_the_model_is_drawn_as_nothing_with_one_warning()
    {
        // This test does not write outside.bin, yet the reason expected below is the '..': the
        // path is judged before anyone asks whether the file exists.
        fixture.Write("res/models/up.gltf", Gltf(bufferUri: "../../outside.bin"));
        var engine = fixture.MakeEngine();
        var log = new MemoryLogSink();
        engine.Log.AddSink(log);
        string scene = fixture.Write("model.scene.json", """
            { "objects": [
              { "name": "Tree", "components": [
                { "type": "MeshRenderer", "Model": "models/up" } ] },
              { "name": "Rock", "components": [
                { "type": "MeshRenderer", "Model": "models/up" } ] }
            ] }
            """);
        // A refused model is not a problem of the scene file, so validation reports nothing; the
        // fault shows on the model once the scene is built.
        Assert.Empty(SceneFileReader.For(engine).Validate(scene));

        var built = SceneFileReader.CreateScene(engine, scene);

        var model = built.Roots[0].GetComponent<MeshRenderer>()!.Model;
        Assert.NotNull(model);
        Assert.Null(model.Source);
        Assert.Contains("'..' would leave the resource folder", model.Problem);
        // Both renderers hold the same model object, refusal included, and two uses of the name
        // still give only the one warning.
        Assert.Same(model, built.Roots[1].GetComponent<MeshRenderer>()!.Model);
        var warning = Assert.Single(log.OfLevel(LogLevel.Warning));
        Assert.Contains("The model 'models/up' is refused, so it is not drawn", warning.Message);
    }

    [Fact]
    public void An_obj_is_handed_to_the_loader_as_plain_triangles_one_material_after_another_without_its_material_library()
    {
        Directory.CreateDirectory(Path.Combine(fixture.Resources, "trees", "maps"));
        TestPng.WriteHeader(Path.Combine(fixture.Resources, "trees", "maps", "bark.png"), 4, 2);
        // The picture's name follows three option values. The carriage return after 'leaf' must
        // not become part of the name, or 'usemtl leaf' would not find it. The Kd of 2 is out of
        // range and comes out as 1 below.
        fixture.Write("res/trees/tree.mtl", "newmtl bark\nKd 0.5 0.25 1\nmap_Kd -s 1 1 1 maps/bark.png\nnewmtl leaf\r\nKd 0 2 0\n");
        // Tabs between words, a quad, indices counted back from the last, a corner without a texture coordinate,
        // comments at the ends of lines, and the two materials taken in turns.
        string file = fixture.Write("res/trees/tree.obj", string.Join('\n',
            "mtllib\ttree.mtl  # the library", "v 0 0 0", "v 1 0 0", "v 1 1 0", "v 0 1 0", "vt 0.5 0.25", "vn 0 0 -1",
            "usemtl leaf", "f\t1/1/1\t2/1/1\t3/1/1\t4/1/1", "usemtl bark", "f -4//-1 -3//-1 -2//-1", "usemtl leaf", "f 1/1/1 3/1/1 4/1/1", ""));

        var source = ModelFiles.Read(file, fixture.Resources, out string problem);

        Assert.True(source is not null, problem);
        Assert.Equal("model.obj", source.LoaderPath);
        // The text is served under a made-up name instead of tree.obj, and a leading './' still
        // finds it.
        Assert.True(source.TryGetFile("./model.obj", out var text));
        // The quad is split as a fan from its first corner: 1 2 3 and 1 3 4. With four positions,
        // -4, -3 and -2 become 1, 2 and 3. The corners without a texture coordinate get the added
        // 'vt 0 0', which is number 2. Meshes follow the first use of each material, so both leaf
        // faces are gathered in mesh0 and bark is mesh1. The blank last line stands for the final
        // newline.
        Assert.Equal("""
            v 0 0 0
            v 1 0 0
            v 1 1 0
            v 0 1 0
            vt 0.5 0.25
            vt 0 0
            vn 0 0 -1
            o mesh0
            f 1/1/1 2/1/1 3/1/1
            f 1/1/1 3/1/1 4/1/1
            f 1/1/1 3/1/1 4/1/1
            o mesh1
            f 1/2/1 2/2/1 3/2/1

            """.ReplaceLineEndings("\n"), Encoding.ASCII.GetString(text));
        Assert.False(source.TryGetFile("tree.mtl", out _), "the material library is for no loader to open");
        Assert.Equal(2, source.MeshCount);
        // Three corners per triangle: leaf has two from the quad and one from the last face, so 9,
        // and bark has one, so 3.
        Assert.Equal([9, 3], source.ObjMeshes.Select(m => m.VertexCount));
        Assert.Equal(new Color(0, 1, 0), source.ObjMeshes[0].Color);
        Assert.Null(source.ObjMeshes[0].Picture);
        // A material with a picture is white under it, as the loader's own materials are.
        Assert.Equal(Color.white, source.ObjMeshes[1].Color);
        Assert.Equal(File.ReadAllBytes(Path.Combine(fixture.Resources, "trees", "maps", "bark.png")), source.ObjMeshes[1].Picture);
    }
}
