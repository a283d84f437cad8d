/*
 * Builds the schema as one forward stream of JSON: Generate opens the root object and $defs, and
 * the helpers each write their part into the same Utf8JsonWriter at the point it has reached, so
 * the order of calls is the order of the output. The helpers close whatever they open; WriteValue,
 * WriteRange and WriteDefault instead add keys to an object their caller has opened and will
 * close. Parameter types are turned into schema by WriteValue, which also notes each record type
 * it meets in the shared records dictionary. Generate writes those record definitions last, once
 * the looks and components have named theirs.
 */
using System.Text;
using System.Text.Json;

namespace Tarn;

/// <summary>
/// The JSON Schema (draft 2020-12) of scene files, made from the component registry: every component class with
/// its scene parameters and how each is written. Editors use it to check and complete scene files; the copy in
/// schema/tarn-scene.schema.json is regenerated from here with
/// <c>TARN_UPDATE_SCHEMA=1 dotnet test tests/Tarn.Tests --filter FullyQualifiedName~SceneSchemaTests</c>.
/// </summary>
public static class SceneSchema
{
    /// <summary>Where the schema lives, relative to the repository root.</summary>
    public const string RepositoryPath = "schema/tarn-scene.schema.json";

    /// <summary>
    /// The schema text for the components of a registry (the Tarn library's by default), each component and field
    /// described by its documentation's summary (the library's by default), so that an editor shows it on hover and
    /// in completion.
    /// </summary>
    public static string Generate(ComponentRegistry? registry = null, ComponentDocs? docs = null)
    {
        registry ??= ComponentRegistry.Default;
        docs ??= ComponentDocs.Default;
        // Filled by WriteValue and emptied into $defs by the loop further down. Ordinal sorting
        // makes the choice of the next record independent of the machine's culture, so the same
        // types give the same text.
        var records = new SortedDictionary<string, Type>(StringComparer.Ordinal);
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, NewLine = "\n", Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("$schema", "https://json-schema.org/draft/2020-12/schema");
            w.WriteString("title", "Tarn scene file");
            w.WriteString("type", "object");
            w.WriteStartObject("properties");
            w.WriteStartObject("$schema"); w.WriteString("type", "string"); w.WriteEndObject();
            Described(w, "sky", "The name of the material drawn as the sky.", "string");
            WriteLook(w, "fog", typeof(Fog), records, "Distance fog: linear from start to end, or exponential with a density; without a color it takes the sky's colour at the horizon.");
            WriteLook(w, "bloom", typeof(Bloom), records, "What is brighter than the threshold glows into its surroundings, as strongly as the intensity says and as far as the radius (a share of the picture's height).");
            WriteLook(w, "grade", typeof(ColorGrade), records, "The final grade of the whole picture: exposure in stops, contrast, saturation, a tint and a vignette; what it leaves out changes nothing.");
            w.WriteStartObject("objects");
            w.WriteString("type", "array");
            w.WriteStartObject("items"); w.WriteString("$ref", "#/$defs/object"); w.WriteEndObject();
            w.WriteEndObject();
            w.WriteEndObject();
            Strings(w, "required", ["objects"]);
            w.WriteBoolean("additionalProperties", false);

            w.WriteStartObject("$defs");
            WriteObject(w);
            WriteShapes(w);
            WriteComponent(w, registry, docs);
            // One definition per class, named "component." plus the class name. WriteComponent
            // points at these by the registry's names, so those names and type.Name must agree or
            // the $ref leads nowhere.
            foreach (var type in registry.Types)
            {
                w.WriteStartObject("component." + type.Name);
                w.WriteString("type", "object");
                if (docs.Summary(type) is { } summary) w.WriteString("description", summary);
                w.WriteStartObject("properties");
                // The key "type" has to be declared here as well, because additionalProperties is
                // false below and would otherwise reject the very key that selected this
                // definition.
                w.WriteStartObject("type"); w.WriteString("const", type.Name); w.WriteEndObject();
                Described(w, "enabled", "Whether the component starts enabled (default true).", "boolean");
                WriteParameters(w, type, records, docs);
                w.WriteEndObject();
                w.WriteBoolean("additionalProperties", false);
                w.WriteEndObject();
            }
            // Records found while writing may name further records; write until none is new.
            var written = new HashSet<string>(StringComparer.Ordinal);
            // Each pass searches the keys anew and the search is over before anything is written,
            // so WriteParameters may add to records; a foreach over the dictionary would throw
            // when it changed. If record A has a field of record B, the first pass writes A and
            // adds B, the second writes B, and the third finds nothing and ends the loop. A record
            // that names itself is already in written and is not repeated.
            while (records.Keys.FirstOrDefault(k => !written.Contains(k)) is { } key)
            {
                written.Add(key);
                w.WriteStartObject(key);
                w.WriteString("type", "object");
                if (docs.Summary(records[key]) is { } summary) w.WriteString("description", summary);
                w.WriteStartObject("properties");
                WriteParameters(w, records[key], records, docs);
                w.WriteEndObject();
                w.WriteBoolean("additionalProperties", false);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    // An entry for the whole picture: its parameters under their keys, each as its type and range say.
    private static void WriteLook(Utf8JsonWriter w, string key, Type type, SortedDictionary<string, Type> records, string description)
    {
        w.WriteStartObject(key);
        w.WriteString("type", "object");
        w.WriteString("description", description);
        w.WriteStartObject("properties");
        // A fresh instance supplies the initial values shown as defaults. When none can be made,
        // the entry is still written in full, only without defaults.
        object? sample = TryCreate(type);
        foreach (var p in SceneParameterInfo.For(type))
        {
            // Look entries use the key with a small first letter, as SceneLookEntry reads it,
            // whereas WriteParameters writes p.Name unchanged.
            w.WriteStartObject(SceneLookEntry.KeyOf(p));
            WriteValue(w, p.Type, records);
            WriteRange(w, p);
            if (sample is not null) WriteDefault(w, p, sample);
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteBoolean("additionalProperties", false);
        w.WriteEndObject();
    }

    // The least and greatest value of a number that has a range, and the most items of a list that has a limit.
    private static void WriteRange(Utf8JsonWriter w, SceneParameterInfo p)
    {
        // Comes before the range test because a list may have an item limit without a range, and
        // the return below would then skip it.
        if (p.MaxItems is { } most) w.WriteNumber("maxItems", most);
        if (p.Range is not { } range) return;
        w.WriteNumber("minimum", range.Minimum);
        // An upper bound of float.MaxValue counts as no bound. A range from 0 to float.MaxValue
        // gives "minimum": 0 and no "maximum".
        if (range.Maximum < float.MaxValue) w.WriteNumber("maximum", range.Maximum);
    }

    /// <summary>
    /// Writes the definition of a scene object, which the root's "objects" list refers to. It
    /// refers to itself under "children", so one definition covers nesting of any depth. Only
    /// "name" is required.
    /// </summary>
    private static void WriteObject(Utf8JsonWriter w)
    {
        w.WriteStartObject("object");
        w.WriteString("type", "object");
        w.WriteStartObject("properties");
        Described(w, "name", "The object's name; references spell paths of names joined by '/'.", "string");
        Described(w, "tag", "A free tag; \"MainCamera\" marks the main camera's object.", "string");
        Described(w, "active", "Whether the object starts active (default true).", "boolean");
        Ref(w, "position", "vec3");
        Ref(w, "rotation", "vec3");
        Ref(w, "scale", "vec3");
        w.WriteStartObject("components");
        w.WriteString("type", "array");
        w.WriteStartObject("items"); w.WriteString("$ref", "#/$defs/component"); w.WriteEndObject();
        w.WriteEndObject();
        w.WriteStartObject("children");
        w.WriteString("type", "array");
        w.WriteStartObject("items"); w.WriteString("$ref", "#/$defs/object"); w.WriteEndObject();
        w.WriteEndObject();
        w.WriteEndObject();
        Strings(w, "required", ["name"]);
        w.WriteBoolean("additionalProperties", false);
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes the shared shapes that Ref and RefTo point at by name. Renaming one here means
    /// changing the strings passed to those helpers too, since nothing checks that a $ref has a
    /// target.
    /// </summary>
    private static void WriteShapes(Utf8JsonWriter w)
    {
        NumberArray(w, "vec2", 2, 2, null, null, false);
        NumberArray(w, "vec3", 3, 3, null, null, false);
        w.WriteStartObject("color");
        w.WriteStartArray("oneOf");
        // Three or four numbers from 0 to 1, the fourth being optional. The object has no name
        // because it is an element of the oneOf array. A value cannot be both an array and a
        // string, so at most one branch matches, as oneOf demands.
        NumberArray(w, null, 3, 4, 0, 1, false);
        w.WriteStartObject(); w.WriteString("type", "string"); w.WriteString("description", "An HTML colour such as \"#ff8800\" or a colour name."); w.WriteEndObject();
        w.WriteEndArray();
        w.WriteEndObject();
        w.WriteStartObject("color32");
        w.WriteStartArray("oneOf");
        NumberArray(w, null, 3, 4, 0, 255, true);
        w.WriteStartObject(); w.WriteString("type", "string"); w.WriteString("description", "An HTML colour such as \"#ff8800\" or a colour name."); w.WriteEndObject();
        w.WriteEndArray();
        w.WriteEndObject();
        w.WriteStartObject("bounds");
        w.WriteString("type", "object");
        w.WriteStartObject("properties");
        Ref(w, "center", "vec3");
        Ref(w, "size", "vec3");
        w.WriteEndObject();
        Strings(w, "required", ["center", "size"]);
        w.WriteBoolean("additionalProperties", false);
        w.WriteEndObject();
        w.WriteStartObject("reference");
        w.WriteString("type", "string");
        w.WriteString("pattern", "^@[^#]+(#[A-Za-z_][A-Za-z0-9_]*)?$");
        w.WriteString("description", "\"@Path/To/Object\", or \"@Path/To/Object#Type\" for one of its components.");
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes the definition that stands for any component: a list of permitted type names, then
    /// one if/then pair per name that sends the object on to its "component." definition. It does
    /// not forbid additional properties, because the fields of each class are declared only in
    /// those definitions and would be rejected here.
    /// </summary>
    private static void WriteComponent(Utf8JsonWriter w, ComponentRegistry registry, ComponentDocs docs)
    {
        w.WriteStartObject("component");
        w.WriteString("type", "object");
        w.WriteStartObject("properties");
        w.WriteStartObject("type");
        w.WriteString("description", "The component's class; `tarn docs TYPE` says what it does.");
        // The descriptions that follow are matched to these names by position, so registry.Names
        // and registry.Types must run in the same order.
        Strings(w, "enum", registry.Names);
        // Editors that read them show each name's first sentence while completing.
        Strings(w, "enumDescriptions", registry.Types.Select(t => FirstSentence(docs.Summary(t))));
        w.WriteEndObject();
        w.WriteEndObject();
        Strings(w, "required", ["type"]);
        w.WriteStartArray("allOf");
        foreach (var name in registry.Names)
        {
            w.WriteStartObject();
            w.WriteStartObject("if");
            w.WriteStartObject("properties");
            w.WriteStartObject("type"); w.WriteString("const", name); w.WriteEndObject();
            w.WriteEndObject();
            // A "properties" test passes when the key is absent. Without this requirement, an
            // object with no "type" would meet every condition and be held against every component
            // definition at once.
            Strings(w, "required", ["type"]);
            w.WriteEndObject();
            w.WriteStartObject("then"); w.WriteString("$ref", "#/$defs/component." + name); w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes the fields of a component or a record into a "properties" object that the caller has
    /// opened. Record types found on the way go into records, which is how one record leads
    /// Generate to the next.
    /// </summary>
    private static void WriteParameters(Utf8JsonWriter w, Type type, SortedDictionary<string, Type> records, ComponentDocs docs)
    {
        object? sample = TryCreate(type);
        foreach (var p in SceneParameterInfo.For(type))
        {
            // A parameter of an unsupported type gets no entry, and as the callers forbid
            // additional properties, the schema rejects its key.
            if (SceneValueTypes.Classify(p.Type) == SceneValueKind.Unsupported) continue;
            w.WriteStartObject(p.Name);
            string? form = WriteValue(w, p.Type, records);
            WriteRange(w, p);
            // Joins the documentation's summary and the note on how the value is written: "Where
            // to look." and "Euler angles in degrees." become one text with a space between. With
            // only one of the two, that one stands alone; with neither, no description is written.
            string? description = docs.Summary(p) is { } s ? (form is null ? s : s + " " + form) : form;
            if (description is not null) w.WriteString("description", description);
            if (sample is not null) WriteDefault(w, p, sample);
            w.WriteEndObject();
        }
    }

    /// <summary>
    /// Cuts after the first full stop that a space follows, so "0.5" does not end a sentence:
    /// "Lights up. Casts shadows." gives "Lights up.". Text without such a stop is returned whole.
    /// Null gives an empty text rather than nothing, which keeps the descriptions in step with the
    /// names in WriteComponent.
    /// </summary>
    private static string FirstSentence(string? text)
    {
        if (text is null) return "";
        int end = text.IndexOf(". ", StringComparison.Ordinal);
        return end < 0 ? text : text[..(end + 1)];
    }

    // The body of a value's schema, inside an object already open; gives what to add to the description about how
    // the value is written, if anything.
    private static string? WriteValue(Utf8JsonWriter w, Type type, SortedDictionary<string, Type> records)
    {
        string? form = null;
        var kind = SceneValueTypes.Classify(type, out var inner, out bool nullable);
        // A nullable record is still written as a plain $ref, with no null alternative.
        bool allowNull = nullable && kind != SceneValueKind.Record;
        // For a nullable value the type becomes a pair, such as ["number", "null"].
        void Type_(string t)
        {
            if (allowNull) Strings(w, "type", [t, "null"]);
            else w.WriteString("type", t);
        }
        // A $ref has no place for a second type, so a nullable value is written as anyOf with the
        // shape and null as its two branches.
        void RefTo(string def)
        {
            if (!allowNull) { w.WriteString("$ref", "#/$defs/" + def); return; }
            w.WriteStartArray("anyOf");
            w.WriteStartObject(); w.WriteString("$ref", "#/$defs/" + def); w.WriteEndObject();
            w.WriteStartObject(); w.WriteString("type", "null"); w.WriteEndObject();
            w.WriteEndArray();
        }
        switch (kind)
        {
            case SceneValueKind.Bool: Type_("boolean"); break;
            case SceneValueKind.Integer: Type_("integer"); break;
            case SceneValueKind.Float: Type_("number"); break;
            case SceneValueKind.String: Type_("string"); break;
            case SceneValueKind.Enum:
                Type_("string");
                Strings(w, "enum", Enum.GetNames(inner));
                break;
            case SceneValueKind.Vec2: RefTo("vec2"); break;
            case SceneValueKind.Vec3: RefTo("vec3"); break;
            case SceneValueKind.Quat:
                RefTo("vec3");
                form = "Euler angles in degrees.";
                break;
            case SceneValueKind.Color: RefTo("color"); break;
            case SceneValueKind.Color32: RefTo("color32"); break;
            case SceneValueKind.Bounds: RefTo("bounds"); break;
            case SceneValueKind.List:
            case SceneValueKind.Array:
                Type_("array");
                w.WriteStartObject("items");
                // The note about an item's form goes on the items schema and is not returned, so
                // the list's own description does not carry it.
                if (WriteValue(w, inner, records) is { } itemForm) w.WriteString("description", itemForm);
                w.WriteEndObject();
                break;
            case SceneValueKind.Object:
            case SceneValueKind.Transform:
            case SceneValueKind.Component:
                RefTo("reference");
                form = kind == SceneValueKind.Component ? $"A reference to a {inner.Name}: \"@Path/To/Object#{inner.Name}\"." : "A reference to an object: \"@Path/To/Object\".";
                break;
            case SceneValueKind.Asset:
                Type_("string");
                form = char.ToUpperInvariant(SceneValueTypes.Expectation(inner)[0]) + SceneValueTypes.Expectation(inner)[1..] + ".";
                break;
            // Only an object is asked for. Which type each value has depends on the parameter it
            // belongs to, which cannot be told from this type, so the description has to say it.
            case SceneValueKind.OptionValues:
                w.WriteString("type", "object");
                form = "The parameter's value for each option, by the option's value text; each is written as the parameter named beside it takes it.";
                break;
            case SceneValueKind.Record:
                // A type Wave nested in Tarn.Water has the full name "Tarn.Water+Wave" and gets
                // the key "record.Water.Wave"; types outside the Tarn namespace keep their full
                // namespace. Only the reference is written here and the body is left to Generate's
                // loop, so records that contain each other cause no endless recursion. TryAdd
                // makes repeated use of a record harmless.
                string key = "record." + (inner.FullName ?? inner.Name).Replace('+', '.');
                if (key.StartsWith("record.Tarn.", StringComparison.Ordinal)) key = "record." + key["record.Tarn.".Length..];
                records.TryAdd(key, inner);
                w.WriteString("$ref", "#/$defs/" + key);
                break;
        }
        return form;
    }

    // The initial value as a default, for the kinds whose JSON form is plain; editors show it.
    private static void WriteDefault(Utf8JsonWriter w, SceneParameterInfo p, object sample)
    {
        object? value;
        // Nothing has been written for the default yet, so returning here leaves the JSON well
        // formed and merely omits it.
        try { value = p.GetValue(sample); }
        catch (System.Reflection.TargetInvocationException) { return; }
        // Chooses by the value's runtime type, so a nullable number that is set counts as a plain
        // number. Null and kinds without a case, such as a list or a rotation, get no default.
        switch (value)
        {
            case bool b: w.WriteBoolean("default", b); break;
            // JSON has no form for NaN or infinity and the writer throws on them, hence the test
            // for finite values.
            case float f when float.IsFinite(f): w.WriteNumber("default", f); break;
            case double d when double.IsFinite(d): w.WriteNumber("default", d); break;
            case int i: w.WriteNumber("default", i); break;
            case long l: w.WriteNumber("default", l); break;
            case string s: w.WriteString("default", s); break;
            case Enum e: w.WriteString("default", e.ToString()); break;
            case Vec2 v:
                w.WriteStartArray("default"); w.WriteNumberValue(v.X); w.WriteNumberValue(v.Y); w.WriteEndArray();
                break;
            case Vec3 v:
                w.WriteStartArray("default"); w.WriteNumberValue(v.X); w.WriteNumberValue(v.Y); w.WriteNumberValue(v.Z); w.WriteEndArray();
                break;
            case Color c:
                w.WriteStartArray("default"); w.WriteNumberValue(c.r); w.WriteNumberValue(c.g); w.WriteNumberValue(c.b); w.WriteNumberValue(c.a); w.WriteEndArray();
                break;
        }
    }

    /// <summary>
    /// Makes an instance with the parameterless constructor, to read initial values from. A type
    /// without one, an abstract type or a constructor that throws gives null, which costs the
    /// callers only their defaults.
    /// </summary>
    private static object? TryCreate(Type type)
    {
        try { return Activator.CreateInstance(type); }
        catch (Exception ex) when (ex is System.Reflection.TargetInvocationException or MissingMethodException or InvalidOperationException) { return null; }
    }

    private static void Described(Utf8JsonWriter w, string name, string description, string type)
    {
        w.WriteStartObject(name);
        w.WriteString("type", type);
        w.WriteString("description", description);
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes a property that is only a reference; def is the bare name under $defs, such as
    /// "vec3".
    /// </summary>
    private static void Ref(Utf8JsonWriter w, string name, string def)
    {
        w.WriteStartObject(name);
        w.WriteString("$ref", "#/$defs/" + def);
        w.WriteEndObject();
    }

    private static void Strings(Utf8JsonWriter w, string name, IEnumerable<string> values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteStringValue(v);
        w.WriteEndArray();
    }

    /// <summary>
    /// Here min and max limit how many items there are, while lo and hi limit each item, null
    /// meaning no limit. With 3, 4, 0, 255 and integer set, [255, 136, 0] passes, [255, 136] is too
    /// short and [0.5, 0, 0] is not whole. The name must be null inside an array and given inside
    /// an object, or the writer throws.
    /// </summary>
    private static void NumberArray(Utf8JsonWriter w, string? name, int min, int max, double? lo, double? hi, bool integer)
    {
        if (name is null) w.WriteStartObject();
        else w.WriteStartObject(name);
        w.WriteString("type", "array");
        w.WriteStartObject("items");
        w.WriteString("type", integer ? "integer" : "number");
        if (lo is { } l) w.WriteNumber("minimum", l);
        if (hi is { } h) w.WriteNumber("maximum", h);
        w.WriteEndObject();
        w.WriteNumber("minItems", min);
        w.WriteNumber("maxItems", max);
        w.WriteEndObject();
    }
}
