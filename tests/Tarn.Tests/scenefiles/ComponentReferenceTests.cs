/*
 * Keeps the checked-in component reference page in step with the components and their XML
 * documentation. Generate renders the page from the default registry, with rooms taken from source
 * folders and examples from the demo scenes; the page test compares that text with the file, after
 * rewriting the file if the update variable is set. The other tests check for missing
 * descriptions, for the content of single entries and for the wording of a complaint. Sources and
 * demos are read from the repository, so the tests need a checkout and not just built assemblies.
 */
using System.Text;
using System.Text.Json;

namespace Tarn.Tests;

public sealed class ComponentReferenceTests
{
    private const string UpdateVariable = "TARN_UPDATE_SCHEMA";
    /// <summary>
    /// Quoted in failure messages. The filter also selects SceneSchemaTests, because the schema and
    /// the page are to be committed together.
    /// </summary>
    private const string Update = $"`{UpdateVariable}=1 dotnet test tests/Tarn.Tests --filter \"FullyQualifiedName~ComponentReferenceTests|FullyQualifiedName~SceneSchemaTests\"`";

    /// <summary>
    /// The source tree is scanned once, on first use. Grouping comes before ToDictionary because
    /// two folders may hold files of the same name, which would otherwise throw as a duplicate key;
    /// the first one found is kept.
    /// </summary>
    private static readonly Lazy<Dictionary<string, string>> SourceFiles = new(() =>
        Directory.EnumerateFiles(Path.Combine(SceneSchemaTests.RepositoryRoot(), "src", "Tarn"), "*.cs", SearchOption.AllDirectories)
            .GroupBy(Path.GetFileNameWithoutExtension).ToDictionary(g => g.Key!, g => g.First(), StringComparer.Ordinal));

    // A type's file relative to the repository root, as one type per file names it.
    private static string? SourceOf(Type type) =>
        SourceFiles.Value.TryGetValue(type.Name, out var file) ? Path.GetRelativePath(SceneSchemaTests.RepositoryRoot(), file).Replace('\\', '/') : null;

    // The room of a type: its source folder under src/Tarn.
    private static string? RoomOf(Type type) =>
        SourceOf(type) is { } file ? Path.GetDirectoryName(file["src/Tarn/".Length..])!.Replace('\\', '/') : null;

    /// <summary>
    /// RoomOf turns "src/Tarn/a/B.cs" into "a" and gives null for a type with no source file of its
    /// name. Components that no demo uses are absent from the examples.
    /// </summary>
    internal static string Generate() =>
        new ComponentReference(ComponentRegistry.Default, ComponentDocs.Default).Markdown(RoomOf, DemoExamples());

    [Fact]
    public void Every_component_and_every_field_a_file_can_set_is_described()
    {
        // Checked first, so that absent documentation files are reported as such and not as a long
        // list of undescribed fields.
        Assert.Empty(ComponentDocs.Default.MissingFiles);
        var missing = new ComponentReference(ComponentRegistry.Default, ComponentDocs.Default).Missing(SourceOf);
        Assert.True(missing.Count == 0,
            "What authors read about each component comes from its XML documentation. Add:\n  " + string.Join("\n  ", missing)
            + $"\nThen run {Update} and commit schema/tarn-scene.schema.json and {ComponentReference.RepositoryPath}.");
    }

    [Fact]
    public void The_checked_in_page_matches_the_components_and_their_documentation()
    {
        string path = Path.Combine(SceneSchemaTests.RepositoryRoot(), ComponentReference.RepositoryPath);
        string generated = Generate();
        // Writing comes before reading, so an update run compares the new file with itself and
        // passes, then goes on to check the headings.
        if (Environment.GetEnvironmentVariable(UpdateVariable) == "1") File.WriteAllText(path, generated);
        // A checkout may have changed the line endings, so they are brought to "\n"; the generated
        // text is compared as it is and must use "\n" itself. A missing file counts as empty and
        // so fails with the message that says how to make it.
        string checkedIn = File.Exists(path) ? File.ReadAllText(path).ReplaceLineEndings("\n") : "";
        Assert.True(checkedIn == generated, $"{ComponentReference.RepositoryPath} is out of date with the components; run {Update} and commit the file.");
        // The line break ends the heading, so "### AutomaticMovement" is not satisfied by the
        // heading of AutomaticMovementSpeedSetting.
        foreach (var name in ComponentRegistry.Default.Names)
            Assert.Contains($"### {name}\n", generated, StringComparison.Ordinal);
    }

    [Fact]
    public void An_entry_shows_kinds_defaults_ranges_the_settings_that_reach_it_and_an_example()
    {
        var reference = new ComponentReference(ComponentRegistry.Default, ComponentDocs.Default);
        // With null for the example, the entry makes up its own from the fields and their
        // defaults, as the last assertion on this text expects.
        string rotation = reference.Entry(typeof(Rotation), null);
        Assert.Contains("`RotationSpeed`: `[x, y, z]`, default `[0, 0, 0]`.", rotation, StringComparison.Ordinal);
        Assert.Contains("`RotationSpeedSetting` (its `RotationBehaviour`)", rotation, StringComparison.Ordinal);
        Assert.Contains("{ \"type\": \"Rotation\", \"RotationSpeed\": [0, 0, 0] }", rotation, StringComparison.Ordinal);

        string emitter = reference.Entry(typeof(SpawnerTimeEmitter), "{ \"type\": \"SpawnerTimeEmitter\" }");
        Assert.Contains("`intensity`: a number, default `0.5`, from 0 to 1.", emitter, StringComparison.Ordinal);
        Assert.Contains("`SpawnerEmitterIntensitySetting` (its `Emitter`)", emitter, StringComparison.Ordinal);

        // A controller that finds its target by type says so, and the target lists it.
        Assert.Contains("Acts on: `AutomaticMovement`.", reference.Entry(typeof(AutomaticMovementSpeedSetting), null), StringComparison.Ordinal);
        // The comma belongs to the expectation: this controller is followed by others in the list.
        Assert.Contains("`AutomaticMovementChangeDirectionSetting`,", reference.Entry(typeof(AutomaticMovement), null), StringComparison.Ordinal);

        string sky = reference.Entry(typeof(SkyboxMaterialSetting), null);
        Assert.Contains("Fields of each `SkyboxMaterial` entry", sky, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_summary_is_named_with_what_to_add()
    {
        // The registry still holds the library's components, so Missing may report on them as
        // well; the assertion therefore looks only at lines about the probe.
        var registry = ComponentRegistry.Default.With(typeof(UndocumentedProbe));
        // Documentation names join a nested type to its outer type with a dot, not the '+' of
        // reflection. Only the type gets a summary here, which leaves its field as the one thing
        // to report.
        var docs = ComponentDocs.Default.With(ComponentDocs.Parse(
            "<doc><members><member name=\"T:Tarn.Tests.ComponentReferenceTests.UndocumentedProbe\"><summary>A probe.</summary></member></members></doc>"));
        var missing = new ComponentReference(registry, docs).Missing(t => t == typeof(UndocumentedProbe) ? "tests/Probe.cs" : null);
        Assert.Equal(["UndocumentedProbe.Prewarm in tests/Probe.cs: add a /// <summary> above the field `Prewarm` saying what it does for an author."],
            missing.Where(line => line.StartsWith("UndocumentedProbe", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The documentation text and the expected message above spell out this type and its field, so
    /// a rename must be made there too.
    /// </summary>
    public sealed class UndocumentedProbe : SceneComponent
    {
        public bool Prewarm;
    }

    // For each component type, a use of it in the demos: the one that sets the most fields within a line's width.
    private static Dictionary<string, string> DemoExamples()
    {
        var best = new Dictionary<string, (int Fields, string Text)>(StringComparer.Ordinal);
        string root = Path.Combine(SceneSchemaTests.RepositoryRoot(), "wallpapers");
        // Files are sorted because the file system promises no order. A tie keeps the earlier
        // example, so a fixed order gives the same page on every machine.
        foreach (var demo in new[] { "autumn-lake", "meadow-2d" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, demo), "*.scene.json").Order(StringComparer.Ordinal))
            {
                // The document is disposed at the end of each round, so only strings and counts
                // may be kept from it, not elements.
                using var scene = JsonDocument.Parse(File.ReadAllText(file));
                foreach (var component in Components(scene.RootElement))
                {
                    if (component.GetProperty("type").GetString() is not { } type) continue;
                    string text = Compact(component);
                    int fields = component.EnumerateObject().Count();
                    bool fits = text.Length <= 150;
                    // An example that fits in 150 characters replaces one that does not, or one
                    // with fewer fields: 120 characters with four fields beat 80 with three. Among
                    // those too long, the shorter wins, so a component used only in long form
                    // still gets an example.
                    if (!best.TryGetValue(type, out var old)
                        || (fits && (old.Text.Length > 150 || fields > old.Fields))
                        || (!fits && old.Text.Length > 150 && text.Length < old.Text.Length))
                        best[type] = (fields, text);
                }
            }
        return best.ToDictionary(kv => kv.Key, kv => kv.Value.Text, StringComparer.Ordinal);
    }

    /// <summary>
    /// Yields an object's own components first, then searches every property value, which is how
    /// children at any depth are reached. The walk is lazy and must be finished while the
    /// JsonDocument is open.
    /// </summary>
    private static IEnumerable<JsonElement> Components(JsonElement node)
    {
        if (node.ValueKind == JsonValueKind.Object)
        {
            if (node.TryGetProperty("components", out var list) && list.ValueKind == JsonValueKind.Array)
                foreach (var c in list.EnumerateArray())
                    if (c.ValueKind == JsonValueKind.Object && c.TryGetProperty("type", out _)) yield return c;
            foreach (var p in node.EnumerateObject())
                foreach (var c in Components(p.Value)) yield return c;
        }
        else if (node.ValueKind == JsonValueKind.Array)
            foreach (var item in node.EnumerateArray())
                foreach (var c in Components(item)) yield return c;
    }

    // One line as a person writes it: { "a": 1, "b": [0, 1] }.
    private static string Compact(JsonElement e)
    {
        var b = new StringBuilder();
        // Calls itself for nested values, with all levels appending to the one builder, so the
        // pieces come out in reading order.
        void Write(JsonElement v)
        {
            switch (v.ValueKind)
            {
                case JsonValueKind.Object:
                    b.Append("{ ");
                    bool first = true;
                    foreach (var p in v.EnumerateObject())
                    {
                        if (!first) b.Append(", ");
                        first = false;
                        // Serializing the name puts back the quotes and any escapes it needs.
                        b.Append(JsonSerializer.Serialize(p.Name)).Append(": ");
                        Write(p.Value);
                    }
                    b.Append(" }");
                    break;
                case JsonValueKind.Array:
                    b.Append('[');
                    int i = 0;
                    foreach (var item in v.EnumerateArray())
                    {
                        if (i++ > 0) b.Append(", ");
                        Write(item);
                    }
                    b.Append(']');
                    break;
                default:
                    // The raw text keeps numbers and strings as the demo's author spelled them,
                    // with no reformatting.
                    b.Append(v.GetRawText());
                    break;
            }
        }
        Write(e);
        return b.ToString();
    }
}
