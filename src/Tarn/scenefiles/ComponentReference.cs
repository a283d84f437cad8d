using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tarn;

/// <summary>
/// The author's reference of the components a scene file may name, made from the registry and the documentation
/// (<see cref="ComponentDocs"/>): each component's summary, its fields with their kind, default, range and
/// description, the setting controllers that reach it, and an example. docs/components.md is written from here (a
/// section per room of the runtime) and held in step by a test, as the scene schema is; <c>tarn docs</c> prints its
/// entries.
/// </summary>
internal sealed class ComponentReference
{
    /// <summary>Where the page lives, relative to the repository root.</summary>
    public const string RepositoryPath = "docs/components.md";

    /// <summary>The rooms of the runtime in the page's order: source folder under src/Tarn, heading, what it holds.</summary>
    public static readonly IReadOnlyList<(string Folder, string Heading, string About)> Rooms =
    [
        ("startup", "Start-up", "The wallpaper's first scene holds the loader, which opens the main scene."),
        ("engine/components", "Camera, drawing, light and sound",
            "The built-in components the renderer draws and the player plays: the camera, meshes, models, sprites, particles, text, lights, reflections, sounds, and the wallpaper host's double tap."),
        ("messaging", "Host messaging", "The host app reaches the scene through the object with the `EventsProxy`; the settings hub listens there."),
        ("settings", "Settings hub", "One `Settings` in the main scene hands every value the host app sends to the setting controllers of its key."),
        ("settings/controllers", "Setting controllers",
            "Each listens to one key of the settings manifest (its `SettingKey`) and applies the value to its part of the scene."),
        ("camera", "Camera control",
            "The `CameraController` keeps the scrolling vector (x and y from 0 to 1, 0.5 the centre): behaviours move it (swipes, the home-screen page, the sensors, a drift), limits and loops bound it, and one scroller turns it into the camera's pose or the layers' places. The camera settings pick the mode and tune it."),
        ("touch", "Touch input", "Turns the touches on the screen into start, continue and finish events."),
        ("spawner", "Spawning",
            "A `Spawner` fills the scene with copies of prototype objects; emitters say when and how many, configurators where, how turned, how large and with which sprite."),
        ("behaviours", "Scene behaviours", "Small components that move, turn or remove the object they are on."),
    ];

    private readonly ComponentRegistry registry;
    private readonly ComponentDocs docs;

    /// <summary>The reference of a registry's components with their documentation.</summary>
    public ComponentReference(ComponentRegistry registry, ComponentDocs docs)
    {
        this.registry = registry;
        this.docs = docs;
    }

    /// <summary>One field of a component as the reference shows it.</summary>
    public sealed record Field(string Name, string Kind, string? Default, SceneRangeAttribute? Range, string? Description);

    /// <summary>The fields a scene file may set on a component or a record type, in the order the schema lists them.</summary>
    public IReadOnlyList<Field> Fields(Type type)
    {
        object? sample = TryCreate(type);
        var fields = new List<Field>();
        foreach (var p in SceneParameterInfo.For(type))
        {
            if (SceneValueTypes.Classify(p.Type) == SceneValueKind.Unsupported) continue;
            var range = (SceneRangeAttribute?)Attribute.GetCustomAttribute(p.Member, typeof(SceneRangeAttribute));
            fields.Add(new Field(p.Name, KindText(p.Type), sample is null ? null : DefaultText(p, sample), range, Described(p)));
        }
        return fields;
    }

    // A field's summary, with what each value of an enumeration does where the values say.
    private string? Described(SceneParameterInfo p)
    {
        string? summary = docs.Summary(p);
        var kind = SceneValueTypes.Classify(p.Type, out var inner, out _);
        if (summary is null || kind != SceneValueKind.Enum) return summary;
        var values = Enum.GetNames(inner).Select(n => (n, docs.Summary(inner, n))).Where(v => v.Item2 is not null).ToList();
        if (values.Count == 0) return summary;
        return summary + " " + string.Join(" ", values.Select(v => $"`{v.n}`: {v.Item2}"));
    }

    // What a controller's value text must be, by the base it reads it through.
    private static string? Takes(Type controller)
    {
        for (var t = controller; t is not null; t = t.BaseType)
        {
            if (t == typeof(BooleanSettingController)) return "a toggle (\"True\" or \"False\")";
            if (t == typeof(IntegerSettingController)) return "a whole number (a slider with a step of 1, or a choice of numbers)";
            if (t == typeof(LongSettingController)) return "a whole number";
            if (t == typeof(NormalizedFloatSettingController)) return "a number from 0 to `MaxValue` (a slider), read as its share of `MaxValue`";
            if (t == typeof(FloatSettingController)) return "a number (a slider)";
            if (t == typeof(ColorSettingController)) return "a colour in the \"argb\" format (a colour control's default)";
            if (t == typeof(StringsSettingController)) return "a text (a choice's value, of which a list value gives its first element)";
            if (t == typeof(SettingController)) return "a text (a text control), taken as it is";
        }
        return null;
    }

    /// <summary>The record types (nested objects of a scene file) that a type's fields hold, and theirs in turn.</summary>
    public static IReadOnlyList<Type> Records(Type type)
    {
        var found = new List<Type>();
        void Walk(Type t)
        {
            foreach (var p in SceneParameterInfo.For(t))
            {
                var kind = SceneValueTypes.Classify(p.Type, out var inner, out _);
                if (kind is SceneValueKind.List or SceneValueKind.Array) kind = SceneValueTypes.Classify(inner, out inner, out _);
                if (kind != SceneValueKind.Record || found.Contains(inner)) continue;
                found.Add(inner);
                Walk(inner);
            }
        }
        Walk(type);
        return found;
    }

    /// <summary>The setting controllers that act on a component type, each with the field that names it (null when it finds the component by type).</summary>
    public IReadOnlyList<(Type Controller, string? Field)> SettingsReaching(Type type)
    {
        var result = new List<(Type, string?)>();
        foreach (var controller in registry.Types)
        {
            if (!typeof(SettingController).IsAssignableFrom(controller)) continue;
            foreach (var (target, field) in Targets(controller))
                if (target.IsAssignableFrom(type) && !result.Contains((controller, field))) result.Add((controller, field));
        }
        return result;
    }

    /// <summary>What a setting controller acts on: the component types of its fields, and those it finds by type.</summary>
    public static IReadOnlyList<(Type Target, string? Field)> Targets(Type controller)
    {
        var result = new List<(Type, string?)>();
        foreach (var p in SceneParameterInfo.For(controller))
        {
            var kind = SceneValueTypes.Classify(p.Type, out var inner, out _);
            if (kind is SceneValueKind.List or SceneValueKind.Array) kind = SceneValueTypes.Classify(inner, out inner, out _);
            if (kind == SceneValueKind.Component) result.Add((inner, p.Name));
        }
        if (Attribute.GetCustomAttribute(controller, typeof(SettingTargetsAttribute)) is SettingTargetsAttribute a)
            foreach (var t in a.Targets) result.Add((t, null));
        return result;
    }

    /// <summary>
    /// What the documentation lacks, one line each, saying what to add and where: every registered type needs a
    /// summary, and every field a scene file may set (theirs and their records') a summary of its own.
    /// </summary>
    public IReadOnlyList<string> Missing(Func<Type, string?>? sourceOf = null)
    {
        var lines = new List<string>();
        string At(Type t) => sourceOf?.Invoke(t) is { } file ? $" in {file}" : "";
        foreach (var type in registry.Types)
        {
            if (docs.Summary(type) is null)
                lines.Add($"{type.Name}{At(type)}: add a /// <summary> above `class {type.Name}` saying what it does for an author.");
            foreach (var record in Records(type).Prepend(type))
                foreach (var p in SceneParameterInfo.For(record))
                {
                    if (SceneValueTypes.Classify(p.Type) == SceneValueKind.Unsupported || docs.Summary(p) is not null) continue;
                    string line = $"{p.DeclaringType.Name}.{p.Name}{At(p.DeclaringType)}: add a /// <summary> above the field `{p.Name}` saying what it does for an author.";
                    if (!lines.Contains(line)) lines.Add(line);
                }
        }
        return lines;
    }

    /// <summary>
    /// docs/components.md: a section per room, an entry per component. <paramref name="roomOf"/> gives a type's source
    /// folder under src/Tarn (as <see cref="Rooms"/> name them); <paramref name="examples"/> a scene-file example of a
    /// component by its type name, where one is known (the demos'), else one is made from the defaults.
    /// </summary>
    public string Markdown(Func<Type, string?> roomOf, IReadOnlyDictionary<string, string> examples)
    {
        var b = new StringBuilder();
        b.Append("# Components\n\n");
        b.Append("Every component a scene file may name, by room: what it does, the fields a scene file may set (what each takes, its default and what it does), the settings that reach it and an example. ");
        b.Append("A field a file leaves out keeps its default. `tarn docs TYPE` prints one entry in the terminal, and an editor shows the same descriptions from `tarn-scene.schema.json`.\n\n");
        b.Append("Some names keep the spelling scene files and host apps have always used, slips and all: `SpriteRosourceTexture`, `OrtographicScroller`, `AutomaticMovementSpeedRationSetting`, `PositioTo`, `IPtototypesProvider`. Write them as they are spelt here: the corrected spelling is an unknown name.\n\n");
        b.Append("This page is written from the code (`TARN_UPDATE_SCHEMA=1 dotnet test tests/Tarn.Tests --filter FullyQualifiedName~ComponentReferenceTests`).\n\n");
        var byRoom = registry.Types.GroupBy(t => roomOf(t) ?? "").ToDictionary(g => g.Key, g => g.ToList());
        foreach (var (folder, heading, about) in Rooms)
        {
            if (!byRoom.TryGetValue(folder, out var types)) continue;
            b.Append("- [").Append(heading).Append("](#").Append(Anchor(heading)).Append("): ");
            b.Append(string.Join(", ", types.Select(t => $"[`{t.Name}`](#{Anchor(t.Name)})"))).Append('\n');
        }
        foreach (var (folder, heading, about) in Rooms)
        {
            if (!byRoom.TryGetValue(folder, out var types)) continue;
            b.Append("\n## ").Append(heading).Append("\n\n").Append(about).Append('\n');
            foreach (var type in types)
            {
                b.Append('\n');
                b.Append(Entry(type, examples.GetValueOrDefault(type.Name)));
            }
        }
        var others = registry.Types.Where(t => !Rooms.Any(r => r.Folder == (roomOf(t) ?? ""))).ToList();
        if (others.Count > 0)
        {
            b.Append("\n## Other components\n");
            foreach (var type in others) b.Append('\n').Append(Entry(type, examples.GetValueOrDefault(type.Name)));
        }
        return b.ToString();
    }

    /// <summary>One component's entry, in Markdown that reads as plain text in a terminal too.</summary>
    public string Entry(Type type, string? example)
    {
        var b = new StringBuilder();
        b.Append("### ").Append(type.Name).Append("\n\n");
        b.Append(docs.Summary(type) ?? "(not described yet)").Append('\n');
        if (Takes(type) is { } takes) b.Append("\nIts setting: ").Append(takes).Append(".\n");
        AppendFields(b, type, "Fields");
        foreach (var record in Records(type))
            AppendFields(b, record, $"Fields of each `{record.Name}` entry");
        var reaching = SettingsReaching(type);
        if (reaching.Count > 0)
        {
            b.Append("\nSettings that reach it: ");
            b.Append(string.Join(", ", reaching.Select(r => r.Field is null ? $"`{r.Controller.Name}`" : $"`{r.Controller.Name}` (its `{r.Field}`)")));
            b.Append(".\n");
        }
        if (typeof(SettingController).IsAssignableFrom(type))
        {
            var targets = Targets(type).Select(t => t.Target).Distinct().ToList();
            if (targets.Count > 0) b.Append("\nActs on: ").Append(string.Join(", ", targets.Select(t => $"`{t.Name}`"))).Append(".\n");
        }
        b.Append("\n```json\n").Append(example ?? MadeExample(type)).Append("\n```\n");
        return b.ToString();
    }

    private void AppendFields(StringBuilder b, Type type, string title)
    {
        var fields = Fields(type);
        if (fields.Count == 0)
        {
            if (title == "Fields") b.Append("\nNo fields.\n");
            return;
        }
        b.Append('\n').Append(title).Append(":\n\n");
        foreach (var f in fields)
        {
            b.Append("- `").Append(f.Name).Append("`: ").Append(f.Kind);
            if (f.Default is not null) b.Append(", default ").Append(f.Default);
            if (f.Range is { } r) b.Append(", from ").Append(Number(r.Minimum)).Append(" to ").Append(Number(r.Maximum));
            b.Append(". ").Append(f.Description ?? "(not described yet)").Append('\n');
        }
    }

    // A component with the fields whose defaults have a plain JSON form, when no demo shows one.
    private string MadeExample(Type type)
    {
        var parts = new List<string> { $"\"type\": \"{type.Name}\"" };
        foreach (var f in Fields(type))
            if (f.Default is not null && f.Default != "none" && parts.Count < 5) parts.Add($"\"{f.Name}\": {f.Default.Trim('`')}");
        return "{ " + string.Join(", ", parts) + " }";
    }

    /// <summary>How a scene file writes a value of a type, in a few words.</summary>
    public static string KindText(Type type)
    {
        var kind = SceneValueTypes.Classify(type, out var inner, out bool nullable);
        string text = kind switch
        {
            SceneValueKind.Bool => "true or false",
            SceneValueKind.Integer => "an integer",
            SceneValueKind.Float => "a number",
            SceneValueKind.String => "a text",
            SceneValueKind.Enum => "one of " + string.Join(", ", Enum.GetNames(inner).Select(n => $"`\"{n}\"`")),
            SceneValueKind.Vec2 => "`[x, y]`",
            SceneValueKind.Vec3 => "`[x, y, z]`",
            SceneValueKind.Quat => "Euler angles in degrees `[x, y, z]`",
            SceneValueKind.Color => "a colour (`\"#rrggbb\"`, a colour name or `[r, g, b, a]` from 0 to 1)",
            SceneValueKind.Color32 => "a colour (`\"#rrggbb\"`, a colour name or `[r, g, b, a]` from 0 to 255)",
            SceneValueKind.Bounds => "a box `{ \"center\": [x, y, z], \"size\": [x, y, z] }`",
            SceneValueKind.List or SceneValueKind.Array => "an array of " + Plural(KindText(inner)),
            SceneValueKind.Object => "an object (`\"@Path/To/Object\"`)",
            SceneValueKind.Transform => "an object (`\"@Path/To/Object\"`)",
            SceneValueKind.Component => $"{("AEIOU".Contains(inner.Name[0], StringComparison.Ordinal) ? "an" : "a")} `{inner.Name}` (`\"@Path/To/Object#{inner.Name}\"`)",
            SceneValueKind.Asset => inner == typeof(Material) || !SceneAssetCatalog.LoadsFromPath(inner)
                ? $"the name of a {AssetWord(inner)} of wallpaper.json"
                : $"a {AssetWord(inner)}: a name of wallpaper.json or a path in the resource folder",
            SceneValueKind.Record => $"a `{inner.Name}` object",
            _ => "nothing a file can set",
        };
        return nullable && kind is not (SceneValueKind.Record or SceneValueKind.String or SceneValueKind.Object or SceneValueKind.Transform
            or SceneValueKind.Component or SceneValueKind.Asset or SceneValueKind.List or SceneValueKind.Array) ? text + " or null" : text;
    }

    private static string AssetWord(Type asset) => asset == typeof(Texture) ? "picture" : asset == typeof(AudioClip) ? "sound"
        : asset == typeof(FragmentShader) ? "shader" : asset.Name.ToLowerInvariant();

    // "a number" becomes "numbers", "a `Layer` object" becomes "`Layer` objects".
    private static string Plural(string text)
    {
        if (text.StartsWith("a ", StringComparison.Ordinal)) text = text[2..];
        else if (text.StartsWith("an ", StringComparison.Ordinal)) text = text[3..];
        else return text;
        int space = text.IndexOf(" (", StringComparison.Ordinal);
        string head = space >= 0 ? text[..space] : text;
        string tail = space >= 0 ? text[space..] : "";
        return (head.EndsWith("ss", StringComparison.Ordinal) ? head + "es" : head.EndsWith('y') && !head.EndsWith("ey", StringComparison.Ordinal) ? head[..^1] + "ies" : head + "s") + tail;
    }

    // The initial value as a file would write it; null when it has no plain form.
    private static string? DefaultText(SceneParameterInfo p, object sample)
    {
        object? value;
        try { value = p.GetValue(sample); }
        catch (System.Reflection.TargetInvocationException) { return null; }
        return value switch
        {
            null => "none",
            bool v => v ? "`true`" : "`false`",
            float v => $"`{Number(v)}`",
            double v => $"`{Number(v)}`",
            int v => $"`{v.ToString(CultureInfo.InvariantCulture)}`",
            long v => $"`{v.ToString(CultureInfo.InvariantCulture)}`",
            string v => $"`{JsonSerializer.Serialize(v)}`",
            Enum v => $"`\"{v}\"`",
            Vec2 v => $"`[{Number(v.X)}, {Number(v.Y)}]`",
            Vec3 v => $"`[{Number(v.X)}, {Number(v.Y)}, {Number(v.Z)}]`",
            Color v => $"`\"{HtmlColor.ToHtml(v).ToLowerInvariant()}\"`",
            Color32 v => $"`\"{HtmlColor.ToHtml(v).ToLowerInvariant()}\"`",
            System.Collections.ICollection { Count: 0 } => "`[]`",
            Quat q => $"`[{string.Join(", ", new[] { Rotations.ToEuler(q).X, Rotations.ToEuler(q).Y, Rotations.ToEuler(q).Z }.Select(x => Number(x)))}]`",
            _ => null,
        };
    }

    private static string Number(double v) => v.ToString("0.######", CultureInfo.InvariantCulture);

    private static object? TryCreate(Type type)
    {
        try { return Activator.CreateInstance(type); }
        catch (Exception ex) when (ex is System.Reflection.TargetInvocationException or MissingMethodException or InvalidOperationException) { return null; }
    }

    /// <summary>The anchor GitHub gives a heading.</summary>
    public static string Anchor(string heading)
    {
        var b = new StringBuilder();
        foreach (char c in heading.ToLowerInvariant())
            if (char.IsLetterOrDigit(c) || c is '-' or '_') b.Append(c);
            else if (c == ' ') b.Append('-');
        return b.ToString();
    }
}
