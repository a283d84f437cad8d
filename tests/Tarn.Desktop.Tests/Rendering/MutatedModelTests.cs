/*
 * Tries mutated models first against the checks in this process, then against the loaders in a
 * separate one, so that a native crash shows up as an exit code and does not end the test run. The
 * one test writes its mutants into a temporary wallpaper, keeps those that ModelFiles.Read
 * accepts, and lists them in a scene. A single render of that wallpaper must then exit with 0.
 */
using System.Text;

namespace Tarn.Desktop.Tests;

/// <summary>
/// Sound models with a few bytes changed at random (a fixed seed, so every run tries the same ones): the checks refuse
/// each or pass it, and never throw; and what they pass, raylib's loaders take without crashing the renderer.
/// </summary>
public sealed class MutatedModelTests : IDisposable
{
    private readonly string wallpaper = Path.Combine(Path.GetTempPath(), "tarn-tests", "mutated-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(wallpaper, recursive: true);

    [WindowFact]
    public void A_mutated_model_is_refused_or_loads_and_nothing_throws_or_crashes()
    {
        string resources = Path.Combine(wallpaper, "res"), models = Path.Combine(resources, "m");
        Directory.CreateDirectory(models);
        File.WriteAllText(Path.Combine(models, "paint.mtl"), "newmtl paint\nKd 1 0 0\n");
        (string Extension, byte[] Bytes)[] seeds =
        [
            (".glb", TestGltf.Glb(HostileModels.Plant.Text(bufferUri: null), TestGltf.Buffer())),
            (".gltf", Encoding.UTF8.GetBytes(HostileModels.Plant.Text())),
            (".obj", Encoding.UTF8.GetBytes("mtllib paint.mtl\nusemtl paint\nv 0 0 0\nv 1 0 0\nv 0 1 0\nvt 0 0\nvn 0 0 1\nf 1/1/1 2/1/1 3/1/1\nf 1//1 2//1 3//1 1//1\n")),
        ];
        // All choices come from this one sequence, so adding, removing or reordering a Next call
        // or a seed model changes the mutants that follow.
        var random = new Random(7);
        var passed = new List<string>();
        for (int i = 0; i < 3000; i++)
        {
            var (extension, seed) = seeds[i % seeds.Length];
            // A copy, so that edits do not pile up in the seed from one mutant to the next.
            var bytes = (byte[])seed.Clone();
            for (int edits = 1 + random.Next(4); edits > 0; edits--)
            {
                int at = random.Next(bytes.Length);
                // Three equally likely edits: any byte, a character that numbers and JSON are made
                // of, or one flipped bit, which can turn '0' (0x30) into '1' (0x31). The 20 is the
                // length of the string and must change with it.
                bytes[at] = random.Next(3) switch
                {
                    0 => (byte)random.Next(256),
                    1 => (byte)"0123456789-.e,[]{}\":"[random.Next(20)],
                    _ => (byte)(bytes[at] ^ (1 << random.Next(8))),
                };
            }
            string file = Path.Combine(models, $"m{i}{extension}");
            File.WriteAllBytes(file, bytes);
            ModelSource? source;
            try
            {
                source = ModelFiles.Read(file, resources, out _);
            }
            catch (Exception ex)
            {
                throw new InvalidOperationException($"checking {file} threw instead of refusing it", ex);
            }
            // The scene names a model by its path under the resources folder without extension;
            // the number alone keeps the names distinct across the three formats.
            if (source is null) File.Delete(file);
            else passed.Add($"m/m{i}");
        }
        // Without this, checks that refused nearly everything would leave the render below with
        // nothing to prove.
        Assert.True(passed.Count > 100, $"only {passed.Count} mutants passed: too few to load");

        var scene = new StringBuilder("{ \"objects\": [ { \"name\": \"Main Camera\", \"tag\": \"MainCamera\", \"position\": [0, 0, -10], \"components\": [ { \"type\": \"Camera\" } ] }");
        for (int i = 0; i < passed.Count; i++)
            scene.Append(System.Globalization.CultureInfo.InvariantCulture, $",\n  {{ \"name\": \"M{i}\", \"components\": [ {{ \"type\": \"MeshRenderer\", \"Model\": \"{passed[i]}\" }} ] }}");
        File.WriteAllText(Path.Combine(wallpaper, "main.scene.json"), scene.Append(" ] }\n").ToString());
        File.WriteAllText(Path.Combine(wallpaper, "loader.scene.json"), TestWallpaper.Loader);
        File.WriteAllText(Path.Combine(wallpaper, "wallpaper.json"), """{ "name": "Mutants", "scenes": ["loader.scene.json", "main.scene.json"], "resources": "res" }""");

        var (code, output) = DesktopProcess.RunWithin(60, "render", wallpaper, "--frames", "1", "--no-write", "--size", "90x160");

        Assert.True(code == 0, $"render of {passed.Count} mutants that passed the checks exited with {code}: {output[^Math.Min(output.Length, 2000)..]}");
    }
}
