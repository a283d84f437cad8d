using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;

namespace Tarn.Bench;

/// <summary>
/// What validate does with one scene file: reading it (a regular file, within the size limit), the positioned JSON
/// and every check of its objects, components and values. Time should grow in step with the file's size, whether
/// the file is one line or one object a line; the reader's limit is raised so that files over 16 MiB are read.
/// </summary>
[MemoryDiagnoser]
public class ValidateBenchmark
{
    private const int Megabyte = 1_000_000;

    private string folder = "";
    private string file = "";
    private SceneFileReader reader = null!;

    /// <summary>The file's size in megabytes (10⁶ bytes).</summary>
    [Params(1, 10, 50)]
    public int SizeMB { get; set; }

    /// <summary>Whether the objects are written all on one line, or one a line.</summary>
    [Params(true, false)]
    public bool OneLine { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "tarn-bench-validate-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        file = Path.Combine(folder, "big.scene.json");
        File.WriteAllText(file, SceneOf(SizeMB * Megabyte, OneLine ? " " : "\n"));
        reader = new SceneFileReader { SizeLimit = 64 * 1024 * 1024 };
        var problems = reader.Validate(file);
        if (problems.Count > 0) throw new InvalidOperationException($"the benchmark's scene file is refused: {problems[0]}");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark]
    public int Validate() => reader.Validate(file).Count;

    // Objects with a transform, components with vector values and a child each, until the text has the size asked for.
    private static string SceneOf(int bytes, string separator)
    {
        var text = new StringBuilder(bytes + 512);
        text.Append("{ \"objects\": [");
        for (int i = 0; text.Length < bytes; i++)
        {
            if (i > 0) text.Append(',');
            text.Append(separator);
            text.Append(CultureInfo.InvariantCulture,
                $$"""{ "name": "Object {{i}}", "active": true, "position": [{{i % 97}}.5, -2, 3], "rotation": [0, 90, 0], "scale": [1, 1, 1], """);
            text.Append("""
                "components": [ { "type": "Rotation", "RotationSpeed": [0, 45, 0] }, { "type": "MeshRenderer", "Mesh": "Cube" } ], "children": [ { "name": "Child", "position": [0, 1, 0] } ] }
                """);
        }
        text.Append(separator).Append("] }");
        return text.ToString();
    }
}
