/*
 * Turns the bytes of a settings manifest into a proxy object name and a list of setting
 * definitions. Read makes a reader for one call, ReadRoot walks the "settings" array, and
 * ReadSetting settles an entry's key, control and control-specific fields before its default,
 * because the default is tested against the built definition. The helpers report into one shared
 * problem list, and callers compare its count before and after a step to learn whether something
 * below them failed. SettingsManifest builds a manifest only when a read added no problem, so
 * settings returned beside new problems are not used there.
 */
using System.Globalization;

namespace Tarn.Desktop;

/// <summary>
/// Reads a settings manifest in one pass and notes every problem it finds, each at the line and column of the value
/// or field concerned, instead of stopping at the first. Only a file that is not JSON stops the reading (nothing
/// after the syntax error can be placed). An entry with a problem is left out of the settings read; see
/// <see cref="SettingsManifest"/> for the format.
/// </summary>
internal sealed class SettingsManifestReader
{
    /// <summary>
    /// Must stay above the tables and field sets that use it: static initialisers run in the order
    /// they are written, so from a lower place this array would still be null when they read it.
    /// </summary>
    private static readonly string[] Common = ["key", "title", "control", "default"];

    /// <summary>The fields of the manifest itself; the settings schema is made from these tables.</summary>
    internal static readonly string[] RootFieldNames = ["$schema", "proxyObject", "settings"];

    /// <summary>The names of the controls ("color" is taken for "colour").</summary>
    internal static readonly string[] ControlNames = ["choice", "slider", "toggle", "colour", "color", "text"];

    /// <summary>The names of a colour's formats.</summary>
    internal static readonly string[] FormatNames = ["argb", "html"];

    /// <summary>The fields an entry of each control may have.</summary>
    internal static readonly (SettingControl Control, string[] Fields)[] FieldsByControl =
    [
        (SettingControl.Choice, [.. Common, "options"]),
        (SettingControl.Slider, [.. Common, "min", "max", "step"]),
        (SettingControl.Toggle, Common),
        (SettingControl.Colour, [.. Common, "format", "swatches"]),
        (SettingControl.Text, Common),
    ];

    private static readonly KnownNames RootFields = Fields(RootFieldNames);
    private static readonly KnownNames CommonFields = Fields(Common);
    /// <summary>
    /// The indexes here and in the next two fields are row positions in FieldsByControl: 0 is
    /// choice, 1 slider, 3 colour. Reordering or inserting rows there without changing them would
    /// check entries against another control's fields. Rows 2 and 4, toggle and text, hold just the
    /// common fields, so CommonFields serves both.
    /// </summary>
    private static readonly KnownNames ChoiceFields = Fields(FieldsByControl[0].Fields);
    private static readonly KnownNames SliderFields = Fields(FieldsByControl[1].Fields);
    private static readonly KnownNames ColourFields = Fields(FieldsByControl[3].Fields);

    /// <summary>What an entry whose control is not known may hold: its other fields are still checked for typos.</summary>
    internal static readonly KnownNames AnyControlFields = Fields([.. Common, "options", "min", "max", "step", "format", "swatches"]);
    private static readonly KnownNames OptionFields = Fields(["label", "value"]);

    private readonly string source;
    /// <summary>
    /// The caller's own list, which may already hold problems from elsewhere. Code here therefore
    /// compares counts with an earlier count, not with zero, and only appends while reading.
    /// </summary>
    private readonly List<SceneFileProblem> problems;

    private SettingsManifestReader(string source, List<SceneFileProblem> problems)
    {
        this.source = source;
        this.problems = problems;
    }

    /// <summary>
    /// Reads a manifest's bytes, appending every problem; gives the proxy object's name and the settings that were
    /// read without a problem, or null when the file is not a JSON object at all.
    /// </summary>
    public static (string ProxyObject, List<SettingDefinition> Settings)? Read(byte[] utf8, string source, List<SceneFileProblem> problems)
    {
        int from = problems.Count;
        var reader = new SettingsManifestReader(source, problems);
        var result = reader.ReadRoot(utf8);
        // Problems are noted in checking order, not file order: an entry's key and control are
        // read before its unknown fields are looked for, wherever they stand in the file. Sorting
        // waits until the reading is over and starts at the old count, so problems the caller
        // already had keep their places.
        SceneFileProblem.SortInFileOrder(problems, from);
        return result;
    }

    private (string, List<SettingDefinition>)? ReadRoot(byte[] utf8)
    {
        var root = PositionedJson.Parse(utf8, source, problems, document: "the settings manifest");
        if (root is null) return null;
        if (root.Kind != PositionedJson.NodeKind.Object)
        {
            Fault(root, $"the manifest must be a JSON object with a \"settings\" array, not {root.Describe()}");
            return null;
        }
        CheckFields(root, RootFields, "the manifest");

        // A faulty "proxyObject" leaves this name in place so that reading can go on to the
        // settings; the noted problem still makes SettingsManifest refuse the whole.
        string proxy = SettingsManifest.DefaultProxyObject;
        if (root.Get("proxyObject") is { } p)
        {
            if (p.Kind != PositionedJson.NodeKind.String) Fault(p, $"\"proxyObject\" must be a string, not {p.Describe()}");
            else if (p.Text.Length == 0) Fault(p, "\"proxyObject\" must not be empty");
            else proxy = p.Text;
        }

        var settings = new List<SettingDefinition>();
        var list = root.Get("settings");
        if (list is null || list.Kind != PositionedJson.NodeKind.Array)
        {
            // A missing array has no position of its own, so the fault is placed at the root
            // object; a value of the wrong kind is faulted where it stands.
            Fault(list ?? root, list is null
                ? "the manifest needs a \"settings\" array"
                : $"the manifest needs a \"settings\" array, not {list.Describe()}");
            return (proxy, settings);
        }
        // Where each key was first given, for the message about a second one.
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int index = 0; index < list.Items.Count; index++)
        {
            var entry = list.Items[index];
            // Taken before the entry is read and compared after the duplicate check, so a problem
            // from either one keeps the entry out, even when ReadSetting returned a definition.
            int before = problems.Count;
            var setting = ReadSetting(entry, index);
            // The key is taken from the JSON again, not from the definition, so an entry refused
            // for another reason still claims its key. If entry 0 has key "A" and a bad slider
            // range, a second "A" in entry 1 is reported in the same pass.
            var keyNode = entry.Kind == PositionedJson.NodeKind.Object ? entry.Get("key") : null;
            if (keyNode is { Kind: PositionedJson.NodeKind.String, Text.Length: > 0 })
            {
                if (seen.TryGetValue(keyNode.Text, out int firstLine))
                    Fault(keyNode, $"settings[{index}]: the key '{keyNode.Text}' is used twice (first on line {firstLine}); give each setting a key of its own");
                else seen[keyNode.Text] = keyNode.Line;
            }
            if (setting is not null && problems.Count == before) settings.Add(setting);
        }
        return (proxy, settings);
    }

    // The setting of one entry; null when it cannot be made (its problems are noted).
    private SettingDefinition? ReadSetting(PositionedJson e, int index)
    {
        string where = $"settings[{index}]";
        if (e.Kind != PositionedJson.NodeKind.Object)
        {
            Fault(e, $"{where} must be an object with \"key\" and \"control\", not {e.Describe()}");
            return null;
        }
        string? key = RequiredString(e, "key", where);
        // RequiredString lets an empty string through, so it is refused here. Setting the key to
        // null makes the method return no definition later, while the other fields are still
        // checked.
        if (key is { Length: 0 })
        {
            Fault(e.Get("key")!, $"{where}: \"key\" must not be empty");
            key = null;
        }
        // From here on messages name the key as well as the index, as in "settings[2]
        // ('Lake.Speed')". Faults in the key itself come earlier and have the index alone.
        if (key is not null) where = $"{where} ('{key}')";
        string? title = OptionalString(e, "title", where);
        SettingControl? control = ReadControl(e, where);
        // Runs before the return for an unreadable control, so such an entry still has its field
        // names checked, against the union of the controls' fields. Toggle and text fall to the
        // last arm.
        CheckFields(e, control switch
        {
            SettingControl.Choice => ChoiceFields,
            SettingControl.Slider => SliderFields,
            SettingControl.Colour => ColourFields,
            null => AnyControlFields,
            _ => CommonFields,
        }, where);
        if (control is not { } c) return null;

        // The default is checked against what the control allows, so only when that was read soundly.
        int before = problems.Count;
        var options = new List<SettingOption>();
        double min = 0, max = 100, step = 1;
        var format = ColourFormat.Argb;
        List<Color32>? swatches = null;
        bool rangeSound = true;
        switch (c)
        {
            case SettingControl.Choice:
                ReadOptions(e, where, options);
                break;
            case SettingControl.Colour:
                format = ReadFormat(e, where);
                // Swatch problems are added to the baseline so that they cancel out in the test
                // below, while a format problem does not. With 2 problems at the start, a bad
                // format makes 3 and two bad swatches make 5; the baseline becomes 4, and 5
                // differs from 4, so the default is skipped. With a good format both would be 4
                // and the default is read.
                int beforeSwatches = problems.Count;
                swatches = ReadSwatches(e, format, where);
                // A bad swatch does not make the default unreadable.
                before += problems.Count - beforeSwatches;
                break;
            case SettingControl.Slider:
                // A limit that is absent or faulty falls back to the starting value, 0, 100 or 1.
                // In the faulty case the noted problem still stops the entry below.
                min = OptionalNumber(e, "min", where) ?? min;
                max = OptionalNumber(e, "max", where) ?? max;
                step = OptionalNumber(e, "step", where) ?? step;
                // Equal limits are refused too. An entry with "min": 100 and no "max" compares 100
                // with the starting 100 and fails; as there is no "max" to point at, the fault is
                // placed at "min".
                if (!(max > min))
                {
                    Fault(e.Get("max") ?? e.Get("min") ?? e,
                        $"{where}: \"max\" ({Invariant(max)}) must be greater than \"min\" ({Invariant(min)})");
                    rangeSound = false;
                }
                // The starting step is 1, so a negative one can only have come from the file and
                // its node exists.
                if (step < 0) Fault(e.Get("step")!, $"{where}: \"step\" must not be negative (0 means any value)");
                break;
        }
        if (key is null || problems.Count != before || !rangeSound) return null;

        // The definition has to exist before the default is read, since the default is normalised
        // by the definition's own rules; DefaultValue is filled in afterwards. A missing title
        // falls back to the key.
        var setting = new SettingDefinition(key, title ?? key, c, options, min, max, step, format, swatches) { Line = e.Line, Column = e.Column };
        if (!TryReadDefault(e, setting, where, out var value)) return null;
        setting.DefaultValue = value;
        return setting;
    }

    /// <summary>
    /// Null means a problem was noted: the control is missing, not a string, or unknown. The cases
    /// here repeat the names in ControlNames, so a new control must be added to both, and to
    /// FieldsByControl and the field switch in ReadSetting if it has fields of its own.
    /// </summary>
    private SettingControl? ReadControl(PositionedJson e, string where)
    {
        string? name = RequiredString(e, "control", where);
        switch (name)
        {
            case null: return null;
            case "choice": return SettingControl.Choice;
            case "slider": return SettingControl.Slider;
            case "toggle": return SettingControl.Toggle;
            case "colour" or "color": return SettingControl.Colour;
            case "text": return SettingControl.Text;
            default:
                Fault(e.Get("control")!, $"{where}: \"control\" is '{name}'; expected choice, slider, toggle, colour or text");
                return null;
        }
    }

    /// <summary>
    /// Options are added in file order, and that order matters: the first becomes the default when
    /// none is given. A faulty option is left out and reading goes on to the next, so the caller
    /// must judge success by the problem count and not by whether the list has items.
    /// </summary>
    private void ReadOptions(PositionedJson e, string where, List<SettingOption> options)
    {
        var list = e.Get("options");
        if (list is null || list.Kind != PositionedJson.NodeKind.Array || list.Items.Count == 0)
        {
            Fault(list ?? e, $"{where}: a choice needs a non-empty \"options\" array{(list is null ? "" : $", not {list.Describe()}")}");
            return;
        }
        for (int i = 0; i < list.Items.Count; i++)
        {
            var o = list.Items[i];
            string ow = $"{where} option {i}";
            if (o.Kind != PositionedJson.NodeKind.Object)
            {
                Fault(o, $"{ow} must be an object with \"label\" and \"value\", not {o.Describe()}");
                continue;
            }
            int before = problems.Count;
            CheckFields(o, OptionFields, ow);
            string? label = OptionalString(o, "label", ow);
            var valueNode = o.Get("value");
            if (valueNode is null)
            {
                Fault(o, $"{ow} needs a \"value\"");
                continue;
            }
            // The count is tested as well as the result, because an unknown field or a label that
            // is not a string has been noted by now without ending this option.
            if (!TryChoiceValue(valueNode, ow, out var value) || problems.Count != before) continue;
            if (value is null)
            {
                // The scene's own: nothing is sent, so the screen needs a label to show for it.
                if (label is null)
                {
                    Fault(o, $"{ow}: an option whose value is null (the scene's own) needs a \"label\"");
                    continue;
                }
                if (options.Exists(x => x.IsSceneOwn))
                {
                    Fault(valueNode, $"{ow}: only one option may have the value null (the scene's own)");
                    continue;
                }
            }
            else if (options.Exists(x => x.Value == value))
            {
                // Values are compared as the text that is sent, so the string "Gyroscope&" and the
                // list ["Gyroscope"], which converts to that same text, count as one value.
                Fault(valueNode, $"{ow}: the value '{value}' is already an option");
                continue;
            }
            // The value can stand in for a missing label because a null value without a label was
            // refused above: { "value": "2D" } gets the label "2D".
            options.Add(new SettingOption(label ?? value!, value));
        }
    }

    /// <summary>
    /// A bad format is noted and read as argb, so the swatches can still be checked in the same
    /// pass; the noted problem then stops the entry.
    /// </summary>
    private ColourFormat ReadFormat(PositionedJson e, string where)
    {
        string? name = OptionalString(e, "format", where);
        switch (name)
        {
            case null or "argb": return ColourFormat.Argb;
            case "html": return ColourFormat.Html;
            default:
                Fault(e.Get("format")!, $"{where}: \"format\" is '{name}'; expected argb (the decimal ARGB integer) or html (\"#RRGGBB\")");
                return ColourFormat.Argb;
        }
    }

    // The colours of a colour entry's swatch row, each a colour text of the entry's format.
    private List<Color32>? ReadSwatches(PositionedJson e, ColourFormat format, string where)
    {
        var list = e.Get("swatches");
        // No "swatches" field gives null, whereas an empty array gives an empty list.
        if (list is null) return null;
        if (list.Kind != PositionedJson.NodeKind.Array)
        {
            Fault(list, $"{where}: \"swatches\" must be an array of colour texts, not {list.Describe()}");
            return null;
        }
        var swatches = new List<Color32>();
        for (int i = 0; i < list.Items.Count; i++)
        {
            var item = list.Items[i];
            if (item.Kind == PositionedJson.NodeKind.String && SettingDefinition.TryReadColour(item.Text, format, out var colour)) swatches.Add(colour);
            else if (item.Kind == PositionedJson.NodeKind.String) Fault(item, $"{where}: swatch {i}: {SettingDefinition.ColourFault(item.Text, format)}");
            else Fault(item, $"{where}: swatch {i} is not a colour text such as \"{ColourExample(format)}\" or \"red\" ({item.Describe()})");
        }
        return swatches;
    }

    // The default's value text; null: the scene's own value, never sent.
    private bool TryReadDefault(PositionedJson e, SettingDefinition s, string where, out string? value)
    {
        // Null is a valid outcome, the scene's own value, so callers must go by the returned bool
        // and not by the text.
        value = null;
        var d = e.Get("default");
        if (d is null)
        {
            // The choice arm can index the first option because a choice with no usable option has
            // been refused before this. That first option may be the scene's own, which makes the
            // default null.
            value = s.Control switch
            {
                SettingControl.Choice => s.Options[0].Value,
                SettingControl.Slider => s.Min.ToString("R", CultureInfo.InvariantCulture),
                SettingControl.Toggle => bool.FalseString,
                SettingControl.Colour => s.FormatColour(new Color32(255, 255, 255, 255)),
                _ => "",
            };
            // Only the slider's derived default is put through the definition's normalising, as a
            // given one would be. There is no "default" node to point at, so a fault is placed at
            // the entry.
            return s.Control != SettingControl.Slider || TryNormalised(s, value, e, where, out value);
        }
        // A written null differs from an absent field: absent picks a fallback above, while null
        // leaves the setting to the scene, for any control.
        if (d.Kind == PositionedJson.NodeKind.Null)
        {
            // A choice shows its current option, so a default left to the scene needs an option that stands for it.
            if (s.Control == SettingControl.Choice && s.SceneOwnOption is null)
            {
                Fault(d, $"{where}: \"default\" is null (the scene's own) but no option has the value null; add one, such as {{ \"label\": \"Scene's own\", \"value\": null }}");
                return false;
            }
            return true;
        }
        if (d.IsNumber && !InRange(d, "default", where)) return false;
        // A kind that does not suit the control gives null, which becomes the "must be" message
        // below. A choice gives null here as well, but its text is read separately because it may
        // be an array. Toggles use "True" and "False", the .NET spellings, not JSON's lower-case
        // ones.
        string? text = (s.Control, d.Kind) switch
        {
            (SettingControl.Slider, PositionedJson.NodeKind.Number) => d.Number.ToString("R", CultureInfo.InvariantCulture),
            (SettingControl.Toggle, PositionedJson.NodeKind.True) => bool.TrueString,
            (SettingControl.Toggle, PositionedJson.NodeKind.False) => bool.FalseString,
            (SettingControl.Colour or SettingControl.Text, PositionedJson.NodeKind.String) => d.Text,
            _ => null,
        };
        if (s.Control == SettingControl.Choice)
        {
            if (!TryChoiceValue(d, $"{where} \"default\"", out text)) return false;
        }
        else if (text is null)
        {
            string expected = s.Control switch
            {
                SettingControl.Slider => "a number",
                SettingControl.Toggle => "true or false",
                SettingControl.Colour => $"a colour text such as \"{ColourExample(s.Format)}\"",
                _ => "a string",
            };
            Fault(d, $"{where}: \"default\" of a {s.Control.ToString().ToLowerInvariant()} must be {expected}, not {d.Describe()}");
            return false;
        }
        return TryNormalised(s, text, d, where, out value);
    }

    /// <summary>
    /// Passes the text to the definition's own check and turns its fault into a problem at the
    /// given node, which is the default itself or, for a derived one, the entry.
    /// </summary>
    private bool TryNormalised(SettingDefinition s, string? text, PositionedJson at, string where, out string? normalised)
    {
        if (s.TryNormalise(text, out normalised, out var fault)) return true;
        Fault(at, $"{where}: \"default\": {fault}");
        return false;
    }

    // A choice value: a string sent as it is, an array of strings sent in the list form, or null for the scene's own.
    private bool TryChoiceValue(PositionedJson v, string where, out string? value)
    {
        // True with a null value means the scene's own; false means a problem was noted. Both
        // leave the value null, so the result has to be tested first.
        value = null;
        switch (v.Kind)
        {
            case PositionedJson.NodeKind.Null:
                return true;
            case PositionedJson.NodeKind.String:
                value = v.Text;
                return true;
            case PositionedJson.NodeKind.Array:
                var items = new List<string>();
                // The loop goes on after a bad item so that each one is reported at its own place;
                // conversion is tried only when the items are all strings.
                bool sound = true;
                foreach (var item in v.Items)
                {
                    if (item.Kind == PositionedJson.NodeKind.String) items.Add(item.Text);
                    else
                    {
                        Fault(item, $"{where}: a list value holds strings only, not {item.Describe()}");
                        sound = false;
                    }
                }
                if (!sound) return false;
                try
                {
                    value = StringArrayConverter.ToString(items);
                    return true;
                }
                catch (ArgumentException ex)
                {
                    // The converter refuses some lists by throwing; its message becomes a problem
                    // at the array, so a bad list does not end the reading of the manifest.
                    Fault(v, $"{where}: {ex.Message}");
                    return false;
                }
            default:
                Fault(v, $"{where}: a choice value must be a string, an array of strings, or null for the scene's own, not {v.Describe()}");
                return false;
        }
    }

    // A manifest's messages put its field names in double quotes, as the file writes them.
    private static KnownNames Fields(string[] names) => new(names, "field", quote: '"', listedAt: $"{SchemaFiles.Settings} lists them all");

    /// <summary>
    /// Looks at names only and leaves values to the readers. The problem is placed at the property
    /// itself, so a misspelt field is marked where it is written.
    /// </summary>
    private void CheckFields(PositionedJson e, KnownNames allowed, string where)
    {
        foreach (var p in e.Properties)
            if (!allowed.Contains(p.Name))
                problems.Add(new SceneFileProblem(source, p.Line, p.Column, $"{where}: {allowed.Unknown(p.Name)}"));
    }

    /// <summary>
    /// Null covers both a missing field, noted at the enclosing object, and one that is not a
    /// string, noted at its value. An empty string is returned as it is, for the caller to judge.
    /// </summary>
    private string? RequiredString(PositionedJson e, string name, string where)
    {
        if (e.Get(name) is null)
        {
            Fault(e, $"{where} needs a \"{name}\"");
            return null;
        }
        return OptionalString(e, name, where);
    }

    /// <summary>
    /// An absent field is no problem and gives null silently, but a written null is not a string
    /// and is noted, so "title": null is refused.
    /// </summary>
    private string? OptionalString(PositionedJson e, string name, string where)
    {
        var v = e.Get(name);
        if (v is null) return null;
        if (v.Kind == PositionedJson.NodeKind.String) return v.Text;
        Fault(v, $"{where}: \"{name}\" must be a string, not {v.Describe()}");
        return null;
    }

    /// <summary>
    /// Null means either absent, with nothing noted, or faulty, with a problem noted; only the
    /// problem count tells the two apart.
    /// </summary>
    private double? OptionalNumber(PositionedJson e, string name, string where)
    {
        var v = e.Get(name);
        if (v is null) return null;
        if (!v.IsNumber)
        {
            Fault(v, $"{where}: \"{name}\" must be a number, not {v.Describe()}");
            return null;
        }
        return InRange(v, name, where) ? v.Number : null;
    }

    // Whether a number fits the floats that setting controllers read (1e400 would be infinity); a fault at it if not.
    private bool InRange(PositionedJson v, string name, string where)
    {
        // The limit is that of a float although the number is held as a double, so 1e39 is refused
        // although a double can hold it.
        if (Math.Abs(v.Number) <= float.MaxValue) return true;
        Fault(v, $"{where}: \"{name}\" is {v.Text}, beyond the range of a number (±3.4e38)");
        return false;
    }

    private static string ColourExample(ColourFormat format) => format == ColourFormat.Html ? "#3366CC" : "#FF3366CC";

    /// <summary>
    /// Messages show a decimal point whatever the machine's culture, matching how JSON writes
    /// numbers.
    /// </summary>
    private static string Invariant(double value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Adds exactly one problem per call. The count comparisons in ReadRoot, ReadSetting and
    /// ReadOptions rest on this, so a failure that is not noted here or in CheckFields would pass
    /// unseen by them.
    /// </summary>
    private void Fault(PositionedJson at, string message) => problems.Add(new SceneFileProblem(source, at.Line, at.Column, message));
}
