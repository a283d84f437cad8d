/*
 * Keeps the JSON schema for settings manifests in step with the reader that enforces the rules.
 * The generated schema is compared with the checked-in file, its field names with the reader's own
 * lists, and its colour pattern with what the reader accepts. A change to the reader's fields
 * therefore has to be followed by regenerating the file, which the first test does itself when an
 * environment variable is set.
 */
using System.Text.Json;

namespace Tarn.Desktop.Tests;

public sealed class SettingsSchemaTests
{
    private const string UpdateVariable = "TARN_UPDATE_SCHEMA";

    [Fact]
    public void The_checked_in_schema_matches_the_manifest_reader()
    {
        string root = WallpaperFolders.RepositoryRoot() ?? throw new InvalidOperationException("Tarn.slnx not found above the test binaries.");
        string path = Path.Combine(root, SettingsSchema.RepositoryPath);
        string generated = SettingsSchema.Generate();
        // Written before the file is read back, so an update run compares the new text. Only the
        // value "1" turns this on; an ordinary run leaves the repository untouched.
        if (Environment.GetEnvironmentVariable(UpdateVariable) == "1") File.WriteAllText(path, generated);
        // Line endings are unified because a checkout may use CRLF. A missing file counts as empty
        // text and so fails with the instruction below, not with an exception.
        string checkedIn = File.Exists(path) ? File.ReadAllText(path).ReplaceLineEndings("\n") : "";
        Assert.True(checkedIn == generated,
            $"{SettingsSchema.RepositoryPath} is out of date with the settings manifest reader; run `{UpdateVariable}=1 dotnet test tests/Tarn.Desktop.Tests --filter FullyQualifiedName~SettingsSchemaTests` and commit the file.");
        Assert.Equal(generated, SchemaFiles.Text(SchemaFiles.Settings));
    }

    [Fact]
    public void The_schema_takes_the_fields_the_reader_takes_and_each_control_only_its_own()
    {
        using var schema = JsonDocument.Parse(SettingsSchema.Generate());
        var setting = schema.RootElement.GetProperty("$defs").GetProperty("setting");
        // The names are compared as sequences, so their order must match too.
        Assert.Equal(SettingsManifestReader.AnyControlFields.Names, setting.GetProperty("properties").EnumerateObject().Select(p => p.Name));
        Assert.Equal(SettingsManifestReader.RootFieldNames, schema.RootElement.GetProperty("properties").EnumerateObject().Select(p => p.Name));
        // Finds the if/then rule for sliders. Conditions without a "const" are passed over, and
        // Single fails if no rule or more than one fits.
        var slider = setting.GetProperty("allOf").EnumerateArray()
            .Single(c => c.GetProperty("if").GetProperty("properties").GetProperty("control").TryGetProperty("const", out var v) && v.GetString() == "slider");
        var allowed = slider.GetProperty("then").GetProperty("propertyNames").GetProperty("enum").EnumerateArray().Select(e => e.GetString()).ToList();
        Assert.Contains("step", allowed);
        Assert.DoesNotContain("options", allowed);
        foreach (var p in setting.GetProperty("properties").EnumerateObject())
            Assert.True(p.Value.TryGetProperty("description", out _), $"the field \"{p.Name}\" has no description");
    }

    /// <summary>
    /// Pattern and reader must agree on each text: "#12345" has five digits and is refused by both.
    /// </summary>
    [Theory]
    [InlineData("#FF3366CC", true)]
    [InlineData("red", true)]
    [InlineData("-16776961", true)]
    [InlineData("#12345", false)]
    [InlineData("red!", false)]
    public void The_schemas_colour_texts_are_those_the_reader_takes(string text, bool colour)
    {
        bool matches = System.Text.RegularExpressions.Regex.IsMatch(text, SettingsSchema.ColourPattern);
        Assert.Equal(colour, matches);
        // A name the pattern lets through is still read only when it names a colour, as scene files read it.
        Assert.Equal(colour, SettingDefinition.TryReadColour(text, ColourFormat.Argb, out _));
    }
}
