/*
 * Guards the JSON schema that SceneSchema generates for scene files. One test compares the
 * generated text with the copy in the repository and can also rewrite that copy; the other parses
 * a schema made from the fixture's registry and spot-checks how types, defaults, records and
 * private fields appear in it.
 */
using System.Text.Json;

namespace Tarn.Tests;

public sealed class SceneSchemaTests
{
    private const string UpdateVariable = "TARN_UPDATE_SCHEMA";

    /// <summary>
    /// Walks up from the folder of the test binaries until a parent holds Tarn.slnx, so the result
    /// does not depend on the current directory. Past the drive's root Parent is null and the loop
    /// ends in the exception.
    /// </summary>
    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tarn.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Tarn.slnx not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_checked_in_schema_matches_the_component_registry()
    {
        string path = Path.Combine(RepositoryRoot(), SceneSchema.RepositoryPath);
        string generated = SceneSchema.Generate();
        // Only the value "1" turns on rewriting. The test then goes on and reads back what it
        // wrote, so an update run passes.
        if (Environment.GetEnvironmentVariable(UpdateVariable) == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, generated);
        }
        // Line endings are normalised because a checkout may turn them into CRLF. A missing file
        // counts as empty text, so it fails with the advice below instead of an exception.
        string checkedIn = File.Exists(path) ? File.ReadAllText(path).ReplaceLineEndings("\n") : "";
        Assert.True(checkedIn == generated,
            $"{SceneSchema.RepositoryPath} is out of date with the components; run `{UpdateVariable}=1 dotnet test tests/Tarn.Tests --filter FullyQualifiedName~SceneSchemaTests` and commit the file.");
    }

    [Fact]
    public void The_schema_describes_every_component_and_the_json_kind_of_each_parameter()
    {
        var registry = SceneFileFixture.Registry;
        using var schema = JsonDocument.Parse(SceneSchema.Generate(registry));
        var defs = schema.RootElement.GetProperty("$defs");
        var names = defs.GetProperty("component").GetProperty("properties").GetProperty("type").GetProperty("enum")
            .EnumerateArray().Select(e => e.GetString()!).ToList();
        // Compares order as well as content: the enum must list the names as the registry does.
        Assert.Equal(registry.Names, names);

        var camera = defs.GetProperty("component.Camera").GetProperty("properties");
        Assert.Equal("number", camera.GetProperty("FieldOfView").GetProperty("type").GetString());
        Assert.Equal(60, camera.GetProperty("FieldOfView").GetProperty("default").GetDouble());
        Assert.Equal("boolean", camera.GetProperty("Orthographic").GetProperty("type").GetString());
        Assert.Equal("#/$defs/color", camera.GetProperty("BackgroundColor").GetProperty("$ref").GetString());
        var mesh = defs.GetProperty("component.MeshRenderer").GetProperty("properties");
        Assert.Contains("Sphere", mesh.GetProperty("Mesh").GetProperty("enum").EnumerateArray().Select(e => e.GetString()));
        Assert.True(mesh.TryGetProperty("SharedMaterial", out _), "a [SceneParameter] property of a base class is listed");

        var probe = defs.GetProperty("component.SceneFileProbe").GetProperty("properties");
        Assert.Equal("#/$defs/record.Tests.SceneFileProbe.Entry", probe.GetProperty("Entries").GetProperty("items").GetProperty("$ref").GetString());
        Assert.True(probe.TryGetProperty("hidden", out _), "a marked private field is listed");
        // Callback is an Action, which the reader refuses, so the schema must not offer it.
        Assert.False(probe.TryGetProperty("Callback", out _), "a parameter no file can set is left out");
        var entry = defs.GetProperty("record.Tests.SceneFileProbe.Entry").GetProperty("properties");
        Assert.Equal("#/$defs/vec2", entry.GetProperty("Points").GetProperty("items").GetProperty("$ref").GetString());
    }
}
