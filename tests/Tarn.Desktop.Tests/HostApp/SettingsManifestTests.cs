/*
 * Checks how the JSON of a settings manifest becomes settings with controls and default texts, and
 * how faulty input is reported. Most tests pass JSON text straight to Parse or TryParse, where the
 * second argument only names the source in faults, so no file has to exist; the tests of Load and
 * TryLoad build their paths in a temporary folder. Both ways of failing are covered: the Try
 * methods return null and fill the caller's list of problems, while Parse and Load throw a
 * SettingsFileException. The tests share nothing but constant text, so their order does not
 * matter.
 */
namespace Tarn.Desktop.Tests;

public class SettingsManifestTests
{
    /// <summary>
    /// Entries that spell everything out stand beside entries without a title, an option label or a
    /// default, so that the fallbacks show in the results. It is internal, so other tests in the
    /// assembly can use it too; a change to an entry can reach beyond this class.
    /// </summary>
    internal const string Demo = """
        {
          "proxyObject": "Proxy",
          "settings": [
            { "key": "Camera.ScrollingType", "title": "Scrolling", "control": "choice", "default": ["Gyroscope"],
              "options": [ { "label": "Swipe", "value": ["Scrolling"] }, { "label": "Tilt", "value": ["Gyroscope"] } ] },
            { "key": "Speed", "control": "slider", "min": 0, "max": 100, "step": 5, "default": 50 },
            { "key": "DoubleTap", "title": "Double tap", "control": "toggle", "default": true },
            { "key": "Tint", "control": "colour", "default": "#0000FF" },
            { "key": "Sign", "control": "text", "default": "a+b & c" },
            { "key": "Quality", "control": "choice", "options": [ { "value": "low" }, { "label": "High", "value": "high" } ] }
          ]
        }
        """;

    /// <summary>
    /// Each default is compared in its wire form, not its JSON form. The list ["Gyroscope"] becomes
    /// "Gyroscope&amp;", each item being closed by an ampersand, while the plain text "a+b &amp; c"
    /// stays unescaped at this stage. The colour #0000FF gains full alpha, giving 0xFF0000FF, which
    /// as a signed 32-bit integer is -16776961.
    /// </summary>
    [Fact]
    public void A_manifest_gives_each_setting_its_control_and_the_default_value_text_it_sends()
    {
        var m = SettingsManifest.Parse(Demo, "demo.json");

        Assert.Equal("Proxy", m.ProxyObject);
        // The tuples are compared in manifest order. "Speed" has no title and shows its key
        // instead; "Quality" has no default and takes the value of its first option, "low".
        Assert.Equal(
            [
                ("Camera.ScrollingType", "Scrolling", SettingControl.Choice, "Gyroscope&"),
                ("Speed", "Speed", SettingControl.Slider, "50"),
                ("DoubleTap", "Double tap", SettingControl.Toggle, "True"),
                ("Tint", "Tint", SettingControl.Colour, "-16776961"),
                ("Sign", "Sign", SettingControl.Text, "a+b & c"),
                ("Quality", "Quality", SettingControl.Choice, "low"),
            ],
            m.Settings.Select(s => (s.Key, s.Title, s.Control, s.DefaultValue)));
        // SettingOption takes the label first, then the value. The first option has only a value,
        // so "low" serves as its label as well.
        Assert.Equal([new SettingOption("low", "low"), new SettingOption("High", "high")], m.Settings[5].Options);
        Assert.Equal(SettingsManifest.DefaultProxyObject, SettingsManifest.Parse("""{ "settings": [] }""", "x").ProxyObject);
    }

    /// <summary>
    /// Each case holds one fault and a fragment of the message expected for it, so wording outside
    /// the fragment may change freely. The number cases sit on both sides of a limit: 1e39 fits a
    /// double but not a float, 1e400 fits neither, and both must be reported as written in the
    /// JSON, not as infinity.
    /// </summary>
    [Theory]
    [InlineData("{ \"settings\": [ }", "line 1: the settings manifest is not valid JSON")]
    [InlineData(" \n", "line 1: the settings manifest is empty; expected a JSON object")]
    [InlineData("[]", "must be a JSON object")]
    [InlineData("{ }", "needs a \"settings\" array")]
    [InlineData("{ \"settings\": [], \"extra\": 1 }", "unknown field \"extra\"")]
    [InlineData("{ \"settings\": [ { \"control\": \"text\" } ] }", "settings[0] needs a \"key\"")]
    [InlineData("{ \"settings\": [ { \"key\": \"\", \"control\": \"text\" } ] }", "\"key\" must not be empty")]
    [InlineData("{ \"settings\": [ { \"key\": \"a\", \"control\": \"knob\" } ] }", "settings[0] ('a'): \"control\" is 'knob'")]
    [InlineData("{ \"settings\": [ { \"key\": \"a\", \"control\": \"text\", \"defualt\": \"x\" } ] }", "unknown field \"defualt\"")]
    [InlineData("{ \"settings\": [ { \"key\": \"a\", \"control\": \"text\" }, { \"key\": \"a\", \"control\": \"toggle\" } ] }", "settings[1]: the key 'a' is used twice")]
    [InlineData("{ \"settings\": [ { \"key\": \"a\", \"control\": \"choice\" } ] }", "a choice needs a non-empty \"options\" array")]
    [InlineData("{ \"settings\": [ { \"key\": \"a\", \"control\": \"choice\", \"default\": \"z\", \"options\": [ { \"value\": \"x\" } ] } ] }", "\"default\": 'z' is not one of the options")]
    [InlineData("{ \"settings\": [ { \"key\": \"a\", \"control\": \"choice\", \"options\": [ { \"value\": \"x\" }, { \"value\": \"x\" } ] } ] }", "the value 'x' is already an option")]
    [InlineData("{ \"settings\": [ { \"key\": \"a\", \"control\": \"slider\", \"min\": 5, \"max\": 5 } ] }", "\"max\" (5) must be greater than \"min\" (5)")]
    [InlineData("{ \"settings\": [ { \"key\": \"a\", \"control\": \"slider\", \"default\": 101 } ] }", "101 is outside 0 to 100")]
    [InlineData("{ \"settings\": [ { \"key\": \"a\", \"control\": \"slider\", \"options\": [] } ] }", "unknown field \"options\"")]
    [InlineData("{ \"settings\": [ { \"key\": \"a\", \"control\": \"toggle\", \"default\": \"yes\" } ] }", "\"default\" of a toggle must be true or false")]
    [InlineData("{ \"settings\": [ { \"key\": \"a\", \"control\": \"colour\", \"default\": \"#12345\" } ] }", "is not a colour")]
    [InlineData("{ \"settings\": [ { \"key\": \"a\", \"control\": \"choice\", \"options\": [ { \"value\": null } ] } ] }", "(the scene's own) needs a \"label\"")]
    [InlineData("{ \"settings\": [ { \"key\": \"a\", \"control\": \"choice\", \"options\": [ { \"label\": \"x\", \"value\": null }, { \"label\": \"y\", \"value\": null } ] } ] }", "only one option may have the value null")]
    [InlineData("{ \"settings\": [ { \"key\": \"a\", \"control\": \"choice\", \"default\": null, \"options\": [ { \"value\": \"x\" } ] } ] }", "no option has the value null")]
    [InlineData("{ \"settings\": [ { \"key\": \"a\", \"control\": \"colour\", \"format\": \"hex\" } ] }", "\"format\" is 'hex'; expected argb")]
    [InlineData("{ \"settings\": [ { \"key\": \"a\", \"control\": \"colour\", \"swatches\": [ \"#FFFFFF\", \"mauve\" ] } ] }", "swatch 1: 'mauve' is not a colour")]
    [InlineData("{ \"settings\": [ { \"key\": \"a\", \"control\": \"slider\", \"format\": \"html\" } ] }", "unknown field \"format\"")]
    [InlineData("{ \"settings\": [ { \"key\": \"a\", \"control\": \"slider\", \"max\": 1e400 } ] }", "settings[0] ('a'): \"max\" is 1e400, beyond the range of a number (±3.4e38)")]
    [InlineData("{ \"settings\": [ { \"key\": \"a\", \"control\": \"slider\", \"min\": -1e39 } ] }", "settings[0] ('a'): \"min\" is -1e39, beyond the range")]
    [InlineData("{ \"settings\": [ { \"key\": \"a\", \"control\": \"slider\", \"step\": 1e39 } ] }", "settings[0] ('a'): \"step\" is 1e39, beyond the range")]
    [InlineData("{ \"settings\": [ { \"key\": \"a\", \"control\": \"slider\", \"default\": 1e400 } ] }", "settings[0] ('a'): \"default\" is 1e400, beyond the range")]
    public void A_broken_manifest_is_refused_naming_the_file_and_the_fault(string json, string fault)
    {
        // The path does not exist and is never opened by Parse; it has to come back in FilePath
        // and as the prefix of the message.
        var ex = Assert.Throws<SettingsFileException>(() => SettingsManifest.Parse(json, "wallpapers/lake/settings.json"));
        Assert.Equal("wallpapers/lake/settings.json", ex.FilePath);
        Assert.StartsWith("wallpapers/lake/settings.json: ", ex.Message);
        Assert.Contains(fault, ex.Message);
    }

    [Fact]
    public void Every_fault_of_a_manifest_is_found_in_one_pass_each_at_its_line_and_the_sound_entries_are_not_blamed()
    {
        const string json = """
            {
              "settings": [
                { "key": "Speed", "control": "slider", "min": 0, "max": 10, "default": 11 },
                { "key": "Sign", "control": "text", "default": "hi" },
                { "key": "Tap", "control": "toggle",
                  "defualt": true },
                { "key": "Sky", "control": "choice", "default": "Dusk",
                  "options": [ { "label": "Dawn", "value": "Dawn" }, { "label": "Noon", "value": 12 } ] },
                { "key": "Sign", "control": "toggle" }
              ]
            }
            """;
        var problems = new List<SceneFileProblem>();

        Assert.Null(SettingsManifest.TryParse(json, "lake/settings.json", problems));

        // In file order, each at the value or field concerned.
        string[] lines = json.Split('\n');
        var expected = new (int Line, string At, string Fault)[]
        {
            (3, "11", "settings[0] ('Speed'): \"default\": 11 is outside 0 to 10"),
            (6, "\"defualt\"", "settings[2] ('Tap'): unknown field \"defualt\"; did you mean \"default\"? (expected key, title, control, default)"),
            (8, "12", "settings[3] ('Sky') option 1: a choice value must be a string"),
            (9, "\"Sign\"", "settings[4]: the key 'Sign' is used twice (first on line 4)"),
        };
        // Checking the count first keeps the indexing below within range, and a failure prints the
        // problems that were found instead of two bare numbers.
        Assert.True(expected.Length == problems.Count, string.Join("\n", problems));
        for (int i = 0; i < expected.Length; i++)
        {
            var (line, at, fault) = expected[i];
            Assert.Equal("lake/settings.json", problems[i].File);
            // IndexOf counts from 0 and columns from 1, hence the added 1.
            Assert.True(problems[i].Line == line && problems[i].Column == lines[line - 1].IndexOf(at, StringComparison.Ordinal) + 1,
                $"expected line {line} at {at}, got {problems[i]}");
            Assert.Contains(fault, problems[i].Message);
        }

        // Load and Parse refuse it with the same problems, the first one first in the message.
        var ex = Assert.Throws<SettingsFileException>(() => SettingsManifest.Parse(json, "lake/settings.json"));
        // The exception must carry equal problems in the same order as the list filled by
        // TryParse, so callers of either method see the same report.
        Assert.Equal(problems, ex.Problems);
        Assert.StartsWith("lake/settings.json: line 3: settings[0] ('Speed')", ex.Message);
        foreach (var p in problems.Skip(1)) Assert.Contains(p.ToString(), ex.Message);
    }

    /// <summary>
    /// Faults of content are collected, whereas a syntax error ends the reading.
    /// </summary>
    [Fact]
    public void Several_faults_of_one_entry_are_all_reported_and_a_JSON_syntax_error_stops_the_reading_at_its_line()
    {
        var problems = new List<SceneFileProblem>();
        Assert.Null(SettingsManifest.TryParse("""{ "settings": [ { "key": 5, "control": "slider", "min": "0", "step": -1, "colour": 1 } ] }""", "m", problems));
        // Exactly four: the wrongly typed key and "min" must not cause further reports, such as a
        // missing key. The order is not checked here.
        Assert.Equal(4, problems.Count);
        Assert.Contains(problems, p => p.Message.Contains("\"key\" must be a string, not the number 5", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Message.Contains("\"min\" must be a number, not the string \"0\"", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Message.Contains("\"step\" must not be negative", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Message.Contains("unknown field \"colour\"", StringComparison.Ordinal));

        problems.Clear();
        Assert.Null(SettingsManifest.TryParse("{ \"settings\": [\n { \"key\": \"a\", \"control\": \"knob\" },\n { \"key\": \"b\" \"control\": \"text\" } ] }", "m", problems));
        var syntax = Assert.Single(problems);
        Assert.Equal(3, syntax.Line);
        Assert.StartsWith("the settings manifest is not valid JSON", syntax.Message);
    }

    [Fact]
    public void A_manifest_file_that_is_missing_is_refused_naming_it()
    {
        using var temp = new TempFolder();
        string path = Path.Combine(temp.Path, "nothing.json");
        Assert.Equal(path, Assert.Throws<SettingsFileException>(() => SettingsManifest.Load(path)).FilePath);
    }

    /// <summary>
    /// The whole message is compared, not a fragment. 1 MiB is 1,048,576 bytes, so the file of
    /// 1,048,577 bytes is over the limit by one.
    /// </summary>
    [Theory]
    [InlineData("a folder", "the settings manifest cannot be read (it is a folder, not a file)")]
    [InlineData("too large", "the settings manifest cannot be read (it is 1,048,577 bytes, over the limit of 1 MiB for a settings manifest, so it is not read)")]
    public void A_manifest_that_is_a_folder_or_over_its_limit_is_refused_unread(string kind, string message)
    {
        using var temp = new TempFolder();
        string path = Path.Combine(temp.Path, "settings.json");
        if (kind == "a folder") Directory.CreateDirectory(path);
        else
        {
            // SetLength gives the file its size without any JSON being written. The stream is
            // closed at the end of this block, before TryLoad looks at the file.
            using var file = File.Create(path);
            file.SetLength(SettingsManifest.MaxFileBytes + 1L);
        }
        var problems = new List<SceneFileProblem>();
        Assert.Null(SettingsManifest.TryLoad(path, problems));
        // Single runs before problems[0] is read, so an empty list fails as an assertion and not
        // as an index error.
        Assert.Equal((path, message), (Assert.Single(problems).File, problems[0].Message));
    }

    /// <summary>
    /// An expected null has two meanings, told apart by the JSON: a default of null is accepted and
    /// sends nothing, while any other default with no expected text must be refused, as the string
    /// "FALSE" is for a toggle. In the list, the ampersand inside "y&amp;z" becomes %26 so that it
    /// differs from the ampersands that close the items. "#80FF0000" is read alpha first and gives
    /// -2130771968; opaque white is 0xFFFFFFFF, which is -1.
    /// </summary>
    [Theory]
    [InlineData("choice", "[\"x\",\"y&z\"]", "x&y%26z&")]
    [InlineData("toggle", "\"FALSE\"", null)]
    [InlineData("colour", "\"#80FF0000\"", "-2130771968")]
    [InlineData("colour", "\"-1\"", "-1")]
    [InlineData("colour", "\"#ffffff\"", "-1")]
    [InlineData("colour", "null", null)]
    [InlineData("slider", "null", null)]
    public void Default_values_are_written_as_the_text_the_scene_reads(string control, string defaultJson, string? expected)
    {
        // A choice needs options, and its default must equal one of them. The field is left out
        // for other controls because a slider, for one, refuses it as unknown.
        string options = control == "choice" ? ", \"options\": [ { \"value\": [\"x\",\"y&z\"] } ]" : "";
        string json = $"{{ \"settings\": [ {{ \"key\": \"a\", \"control\": \"{control}\", \"default\": {defaultJson}{options} }} ] }}";
        if (defaultJson == "null")
        {
            // The scene's own: nothing to send.
            var s = SettingsManifest.Parse(json, "m").Settings[0];
            Assert.Null(s.DefaultValue);
            // The result must be true as well as null: null is then a value that can be chosen,
            // not a failed reading.
            Assert.True(s.TryNormalise(null, out var own, out _) && own is null, "a default of null did not offer the scene's own value");
        }
        else if (expected is null)
            Assert.Throws<SettingsFileException>(() => SettingsManifest.Parse(json, "m"));
        else
            Assert.Equal(expected, SettingsManifest.Parse(json, "m").Settings[0].DefaultValue);
    }

    /// <summary>
    /// A C# null leaves the "default" field out, which gives white; it does not stand for a JSON
    /// null. Hex digits come back in upper case, and an opaque colour has six digits: -16776961 is
    /// 0xFF0000FF and becomes "#0000FF".
    /// </summary>
    [Theory]
    [InlineData(null, "#FFFFFF")]
    [InlineData("\"#80ff0000\"", "#80FF0000")]
    [InlineData("\"#336699\"", "#336699")]
    [InlineData("\"-16776961\"", "#0000FF")]
    public void An_html_colour_s_default_is_read_and_sent_as_html(string? defaultJson, string expected)
    {
        string def = defaultJson is null ? "" : $", \"default\": {defaultJson}";
        var s = SettingsManifest.Parse($"{{ \"settings\": [ {{ \"key\": \"a\", \"control\": \"colour\", \"format\": \"html\"{def} }} ] }}", "m").Settings[0];
        Assert.Equal(ColourFormat.Html, s.Format);
        Assert.Equal(expected, s.DefaultValue);
    }
}
