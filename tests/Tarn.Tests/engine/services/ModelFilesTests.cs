/*
 * Runs the model file checker over small glTF, GLB, OBJ and MTL texts written into a temporary
 * resource folder. The table of cases pairs each text with a fragment of the expected refusal, and
 * one theory writes the file beside fixed companion files, calls the checker and compares the
 * outcome. A second test sends one of the faulty models through scene file validation and through
 * a load by path, to show that both report the checker's reason. Each test instance has its own
 * fixture, released in Dispose.
 */
namespace Tarn.Tests;

/// <summary>Model files are checked before they load: their kind, and every file they name stays inside the resource folder.</summary>
public sealed class ModelFilesTests : IDisposable
{
    private readonly SceneFileFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Builds a minimal glTF text in which a case replaces just the part it is about. The default
    /// buffer is embedded as a data URI, so the unchanged text names no other file. With the $$ raw
    /// string, single braces are JSON and double braces are the inserted values.
    /// </summary>
    private static string Gltf(string version = "2.0", string buffers = "[ { \"byteLength\": 4, \"uri\": \"data:application/octet-stream;base64,AAAAAA==\" } ]", string images = "[]") => $$"""
        { "asset": { "version": "{{version}}" }, "meshes": [ { "primitives": [ { "attributes": { "POSITION": 0 } } ] } ],
          "buffers": {{buffers}}, "images": {{images}} }
        """;

    /// <summary>
    /// Each refusal is a fragment of the message, so a case fails if the file is refused for
    /// another reason. For example, past.obj gives two positions and its third corner asks for
    /// number 3, and escaped.gltf hides its slashes as %2F yet must still be caught for its '..'.
    /// </summary>
    public static TheoryData<string, string, string?> Files => new()
    {
        // file under res/models, its text, what the refusal says (null: accepted)
        { "ok.gltf", Gltf(), null },
        { "bin.gltf", Gltf(buffers: """[ { "byteLength": 4, "uri": "data.bin" } ]"""), null },
        { "up.gltf", Gltf(buffers: """[ { "byteLength": 4, "uri": "../../outside.bin" } ]"""), "'..' would leave the resource folder" },
        { "root.gltf", Gltf(images: """[ { "uri": "/etc/passwd" } ]"""), "an absolute path is not allowed" },
        { "scheme.gltf", Gltf(images: """[ { "uri": "file:///etc/passwd" } ]"""), "a drive or scheme" },
        { "escaped.gltf", Gltf(images: """[ { "uri": "..%2F..%2Fsecret.png" } ]"""), "'..' would leave the resource folder" },
        { "gone.gltf", Gltf(buffers: """[ { "byteLength": 4, "uri": "gone.bin" } ]"""), "'gone.bin', which does not exist" },
        { "old.gltf", Gltf(version: "1.0"), "is not a glTF 2.0 model" },
        { "broken.gltf", "{ \"asset\": ", "is not valid JSON" },
        { "fake.glb", "not a binary file", "does not start with 'glTF'" },
        { "ok.obj", "mtllib ok.mtl\nv 0 0 0\nv 1 0 0\nv 0 1 0\nvn 0 0 -1\nf 1//1 2//1 3//1\n", null },
        { "up.obj", "mtllib ../../outside.mtl\nv 0 0 0\n", "'..' would leave the resource folder" },
        { "texture.obj", "mtllib bad.mtl\nv 0 0 0\n", "the material library 'bad.mtl'" },
        { "bare.obj", "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n", "a face at its line 4 that has a corner '1' without a normal" },
        { "past.obj", "v 0 0 0\nv 1 0 0\nvn 0 0 1\nf 1//1 2//1 3//1\n", "names '3//1', past the 2 positions" },
        { "empty.obj", "# nothing\n", "has no vertices" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_model_file_is_accepted_only_when_it_and_what_it_names_stay_inside_the_resource_folder(string name, string text, string? refusal)
    {
        string folder = Path.Combine(fixture.Resources, "models");
        // The four characters match the byteLength of 4 that bin.gltf declares.
        fixture.Write("res/models/data.bin", "1234");
        fixture.Write("res/models/ok.mtl", "newmtl paint\nKd 1 0 0\nmap_Kd data.bin\n");
        // An option and its number stand before the path, so the checker has to step over '-bm
        // 0.5' to find the absolute path that texture.obj is refused for.
        fixture.Write("res/models/bad.mtl", "newmtl paint\nmap_Kd -bm 0.5 /etc/shadow\n");
        string file = fixture.Write("res/models/" + name, text);

        bool ok = ModelFiles.Check(file, fixture.Resources, out string problem);

        // The problem text goes into the failure message, so a wrongly refused case shows its
        // reason.
        if (refusal is null) Assert.True(ok, $"{name} was refused: {problem}");
        else
        {
            Assert.False(ok, $"{name} was accepted");
            Assert.Contains(refusal, problem);
        }
        Assert.True(Directory.Exists(folder));
    }

    [Fact]
    public void A_scene_file_naming_a_faulty_model_is_refused_at_that_line_and_a_load_by_path_gives_nothing()
    {
        // The path 'models/up' is harmless in itself; the fault is in the buffer the model names,
        // so it shows only when the model's content is checked.
        fixture.Write("res/models/up.gltf", Gltf(buffers: """[ { "byteLength": 4, "uri": "../../outside.bin" } ]"""));
        var engine = fixture.MakeEngine();
        var log = new MemoryLogSink();
        engine.Log.AddSink(log);
        var problems = SceneFileReader.For(engine).Validate(fixture.Write("model.scene.json", """
            { "objects": [
              { "name": "Tree", "components": [
                { "type": "MeshRenderer", "Model": "models/up" } ] }
            ] }
            """));
        var problem = Assert.Single(problems);
        Assert.Equal(3, problem.Line);
        Assert.Contains("'..' would leave the resource folder", problem.Message);

        // A faulty model gives null and a logged warning here, not an exception.
        Assert.Null(engine.Resources.Load<Model>("models/up"));
        Assert.Contains(log.OfLevel(LogLevel.Warning), e => e.Message.Contains("models/up") && e.Message.Contains("'..'"));
    }
}
