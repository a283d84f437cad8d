/*
 * Builds a JSON Schema as text by streaming it, outermost object first, through one
 * Utf8JsonWriter. Generate writes the root fields, then opens $defs, where WriteSetting and
 * WriteOption each add a definition and the colour definition follows; "$ref" strings tie these
 * together by name. The helpers share nothing but the writer passed to them, and each closes
 * exactly what it opened, so the order of calls is the order of the text. Names largely come from
 * the manifest reader, while the switches here choose their types, so a new field has to be
 * handled in both places.
 */
using System.Text;
using System.Text.Json;

namespace Tarn.Desktop;

/// <summary>
/// The JSON Schema (draft 2020-12) of the settings manifest, made from what <see cref="SettingsManifestReader"/>
/// reads: its fields, each control's own fields, the controls, the colour formats and the colour texts. The copy in
/// schema/tarn-settings.schema.json is held in step by a test and regenerated with
/// <c>TARN_UPDATE_SCHEMA=1 dotnet test tests/Tarn.Desktop.Tests --filter FullyQualifiedName~SettingsSchemaTests</c>.
/// </summary>
public static class SettingsSchema
{
    /// <summary>Where the schema lives, relative to the repository root.</summary>
    public const string RepositoryPath = "schema/" + SchemaFiles.Settings;

    /// <summary>A colour text as every colour entry reads it: "#RRGGBB", eight hex digits, a colour name, or the decimal ARGB integer.</summary>
    public const string ColourPattern = "^\\s*(#[0-9A-Fa-f]{6}|#[0-9A-Fa-f]{8}|-?[0-9]+|[A-Za-z]+)\\s*$";

    /// <summary>What each field of an entry means, in the reader's order.</summary>
    private static readonly (string Name, string Description)[] EntryFields =
    [
        ("key", "The setting's key: the `SettingKey` of the scene's controllers that apply it."),
        ("title", "What the settings screen calls it (the key when left out)."),
        ("control", "How the settings screen shows it, and so what it sends: choice (one of `options`), slider (a number from `min` to `max`), toggle (\"True\" or \"False\"), colour (a colour in `format`) or text."),
        ("default", "The value until the user changes it, as the control sends it; null leaves the setting to the scene (nothing is sent). Left out: a choice's first option, a slider's `min`, false, white or the empty text."),
        ("options", "A choice's options, in screen order: each a `label` shown and the `value` sent."),
        ("min", "A slider's least value (default 0)."),
        ("max", "A slider's greatest value (default 100), above `min`."),
        ("step", "A slider's step (default 1; 0 takes any value)."),
        ("format", "What a colour sends: \"argb\" (default), the decimal ARGB integer that colour controllers such as `MaterialColorSetting` read; \"html\", \"#RRGGBB\" (\"#RRGGBBAA\" when not opaque) for those that read HTML colours such as `BackgroundCloudsColorSetting`."),
        ("swatches", "Colours offered beside the colour field, as colour texts."),
    ];

    /// <summary>The schema text.</summary>
    public static string Generate()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, NewLine = "\n", Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("$schema", "https://json-schema.org/draft/2020-12/schema");
            w.WriteString("title", "Tarn settings manifest");
            w.WriteString("description", "The wallpaper's settings screen: one entry per setting, in screen order. The host app sends each setting's value to the scene's controllers of its key at start and on every change.");
            w.WriteString("type", "object");
            w.WriteStartObject("properties");
            // A root name without a case below still gets an object, but an empty one, which
            // accepts any value.
            foreach (var name in SettingsManifestReader.RootFieldNames)
            {
                w.WriteStartObject(name);
                switch (name)
                {
                    case "$schema":
                        w.WriteString("type", "string");
                        w.WriteString("description", "This schema, relative to the file: \"" + SchemaFiles.Settings + "\".");
                        break;
                    case "proxyObject":
                        w.WriteString("type", "string");
                        // Refuses the empty text; leaving the field out stays allowed, since only
                        // "settings" is required.
                        w.WriteNumber("minLength", 1);
                        w.WriteString("description", "The object of the main scene that carries the `EventsProxy` the host app's messages go to.");
                        // In JSON Schema a default only informs editors and readers; validation
                        // does not fill it in.
                        w.WriteString("default", SettingsManifest.DefaultProxyObject);
                        break;
                    case "settings":
                        w.WriteString("type", "array");
                        // That a key occurs once is said in words only, as JSON Schema has no
                        // keyword for uniqueness by one property.
                        w.WriteString("description", "The settings, in screen order; each key once.");
                        w.WriteStartObject("items"); w.WriteString("$ref", "#/$defs/setting"); w.WriteEndObject();
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            Strings(w, "required", ["settings"]);
            // Refuses any root name not written by the loop above, so "$schema" has to be among
            // the names for a manifest to point at its schema.
            w.WriteBoolean("additionalProperties", false);

            w.WriteStartObject("$defs");
            WriteSetting(w);
            WriteOption(w);
            w.WriteStartObject("colour");
            w.WriteString("type", "string");
            // Checks the shape only: "#FFCC00", " -1 " and "teal" match, while "#FFF" does not, as
            // a hash needs six or eight digits after it.
            w.WriteString("pattern", ColourPattern);
            // The names are joined in from the colour table, so a change there changes the
            // generated text too.
            w.WriteString("description", "A colour: \"#RRGGBB\"; eight hex digits, \"#AARRGGBB\" in the argb format and \"#RRGGBBAA\" in the html one; a colour name as scene files take them (" + string.Join(", ", HtmlColor.ColourNames) + "); or the signed decimal ARGB integer.");
            w.WriteEndObject();
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    /// <summary>
    /// Expects the "$defs" object to be open and leaves it open for the next definition.
    /// </summary>
    private static void WriteSetting(Utf8JsonWriter w)
    {
        w.WriteStartObject("setting");
        w.WriteString("type", "object");
        w.WriteStartObject("properties");
        foreach (var (name, description) in EntryFields)
        {
            w.WriteStartObject(name);
            switch (name)
            {
                case "key": w.WriteString("type", "string"); w.WriteNumber("minLength", 1); break;
                case "title": w.WriteString("type", "string"); break;
                case "control": Strings(w, "enum", SettingsManifestReader.ControlNames); break;
                // No type here, because it depends on the control; the conditions under "allOf"
                // give it.
                case "default": break;
                case "options":
                    w.WriteString("type", "array");
                    w.WriteNumber("minItems", 1);
                    w.WriteStartObject("items"); w.WriteString("$ref", "#/$defs/option"); w.WriteEndObject();
                    break;
                case "min" or "max" or "step": w.WriteString("type", "number"); break;
                case "format": Strings(w, "enum", SettingsManifestReader.FormatNames); break;
                case "swatches":
                    w.WriteString("type", "array");
                    w.WriteStartObject("items"); w.WriteString("$ref", "#/$defs/colour"); w.WriteEndObject();
                    break;
            }
            w.WriteString("description", description);
            w.WriteEndObject();
        }
        w.WriteEndObject();
        // Only what every control needs; a choice's "options" is required in its own branch below.
        Strings(w, "required", ["key", "control"]);
        // This keyword sees only the "properties" beside it, not those inside "allOf". A field
        // listed for a control but missing from EntryFields would therefore be refused; the
        // branches can only narrow.
        w.WriteBoolean("additionalProperties", false);
        // Each control takes its own fields, and a default of its own kind.
        w.WriteStartArray("allOf");
        // One if/then per control. With no "else", a condition that does not match passes, so a
        // slider entry is held to the slider's branch alone.
        foreach (var (control, fields) in SettingsManifestReader.FieldsByControl)
        {
            w.WriteStartObject();
            w.WriteStartObject("if");
            w.WriteStartObject("properties");
            w.WriteStartObject("control");
            // Both spellings must lead to this branch. The others compare with one exact text, the
            // enum member's name in lower case: Slider gives "slider".
            if (control == SettingControl.Colour) Strings(w, "enum", ["colour", "color"]);
            else w.WriteString("const", control.ToString().ToLowerInvariant());
            w.WriteEndObject();
            w.WriteEndObject();
            // Without this, an entry with no "control" would satisfy every "if", since
            // "properties" ignores absent fields, and would be judged by all branches at once.
            Strings(w, "required", ["control"]);
            w.WriteEndObject();
            w.WriteStartObject("then");
            w.WriteStartObject("propertyNames");
            // Every name in the entry is tested, "key" and "control" included, so the list must be
            // the control's complete set and not just its extras.
            Strings(w, "enum", fields);
            w.WriteEndObject();
            if (control == SettingControl.Choice) Strings(w, "required", ["options"]);
            w.WriteStartObject("properties");
            w.WriteStartObject("default");
            // Each kind also takes null, the scene's own value. The types are JSON ones: a
            // toggle's default is true, not the text "True".
            switch (control)
            {
                case SettingControl.Choice:
                    w.WriteStartArray("anyOf");
                    w.WriteStartObject(); Strings(w, "type", ["string", "null"]); w.WriteEndObject();
                    // An option's value may be a list of texts, so a choice's default may be one
                    // too.
                    w.WriteStartObject(); w.WriteString("type", "array"); w.WriteStartObject("items"); w.WriteString("type", "string"); w.WriteEndObject(); w.WriteEndObject();
                    w.WriteEndArray();
                    break;
                case SettingControl.Slider: Strings(w, "type", ["number", "null"]); break;
                case SettingControl.Toggle: Strings(w, "type", ["boolean", "null"]); break;
                // The shared colour definition admits strings only, so null needs an alternative
                // of its own.
                case SettingControl.Colour:
                    w.WriteStartArray("anyOf");
                    w.WriteStartObject(); w.WriteString("$ref", "#/$defs/colour"); w.WriteEndObject();
                    w.WriteStartObject(); w.WriteString("type", "null"); w.WriteEndObject();
                    w.WriteEndArray();
                    break;
                case SettingControl.Text: Strings(w, "type", ["string", "null"]); break;
            }
            w.WriteEndObject();
            w.WriteEndObject();
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Like WriteSetting, adds one definition to the open "$defs"; the "items" of "options" refer
    /// to it by name.
    /// </summary>
    private static void WriteOption(Utf8JsonWriter w)
    {
        w.WriteStartObject("option");
        w.WriteString("type", "object");
        w.WriteStartObject("properties");
        w.WriteStartObject("label");
        w.WriteString("type", "string");
        w.WriteString("description", "What the settings screen shows (the value when left out; needed for the scene's own).");
        w.WriteEndObject();
        w.WriteStartObject("value");
        w.WriteStartArray("anyOf");
        w.WriteStartObject(); Strings(w, "type", ["string", "null"]); w.WriteEndObject();
        w.WriteStartObject(); w.WriteString("type", "array"); w.WriteStartObject("items"); w.WriteString("type", "string"); w.WriteEndObject(); w.WriteEndObject();
        w.WriteEndArray();
        w.WriteString("description", "What is sent: a text, an array of texts (sent as a list), or null for the scene's own (nothing is sent); one option at most may be null.");
        w.WriteEndObject();
        w.WriteEndObject();
        // The value must be present even when it is null: {"label": "Own", "value": null} passes,
        // {"label": "Own"} does not.
        Strings(w, "required", ["value"]);
        w.WriteBoolean("additionalProperties", false);
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes a named array into the object now open, keeping the order given; an empty sequence
    /// gives []. It serves "required", "enum" and lists of types alike.
    /// </summary>
    private static void Strings(Utf8JsonWriter w, string name, IEnumerable<string> values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteStringValue(v);
        w.WriteEndArray();
    }
}
