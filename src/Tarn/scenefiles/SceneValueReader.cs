/*
 * Checks positioned JSON nodes against .NET parameter types and builds scene values from them.
 * Read sorts the type with SceneValueTypes.Classify and branches on the kind; list items and
 * record fields come back through Read with a longer Where path, so nested values follow the same
 * rules. A C# null result means failure, with the reason in the shared problems list, while an
 * accepted JSON null is a Constant holding null. ReadRecord also handles records bound to another
 * parameter: ReadBinding resolves the target first, then ReadOptions reads values by that target's
 * type. Path lookups use objectsByPath, which must be filled before reading starts.
 */
using System.Reflection;
using System.Globalization;

namespace Tarn;

/// <summary>
/// Turns the JSON of one parameter into a checked <see cref="SceneValue"/>, or adds a problem that says what was
/// expected. References are checked against the objects of the whole file, so they may point forward.
/// </summary>
/// <remarks>
/// <paramref name="looks"/> are the keys of the picture-wide entries the file gives ("fog", "bloom", "grade"), which
/// settings may name as targets (<see cref="ParameterTarget"/>).
/// </remarks>
internal sealed class SceneValueReader(string file, List<SceneFileProblem> problems, SceneAssetCatalog assets,
    IReadOnlyDictionary<string, SceneObjectDefinition> objectsByPath, IReadOnlyCollection<string>? looks = null)
{
    /// <summary>Where a value sits, for messages: "'Layers[1].Speed' of Parallax2DScroller on 'Sky'".</summary>
    public readonly record struct Where(string Path, string Owner)
    {
        /// <summary>
        /// Returns a longer copy and leaves this one unchanged, so sibling fields can start from
        /// the same Where. From the path "Layers", Index(1) and then Field("Speed") give
        /// "Layers[1].Speed"; the owner stays the same.
        /// </summary>
        public Where Field(string name) => this with { Path = Path + "." + name };
        public Where Index(int i) => this with { Path = $"{Path}[{i}]" };
        public override string ToString() => $"'{Path}' of {Owner}";
    }

    /// <summary>
    /// Only appends to the list and never throws, so reading goes on after a problem and one pass
    /// can report several.
    /// </summary>
    public void Problem(PositionedJson at, string message) => problems.Add(new SceneFileProblem(file, at.Line, at.Column, message));

    /// <summary>
    /// For problems that belong to a property's key rather than its value, such as an unknown field
    /// name; the position then comes from the property.
    /// </summary>
    public void Problem(int line, int column, string message) => problems.Add(new SceneFileProblem(file, line, column, message));

    /// <summary>
    /// Returns null after adding the problem, so a caller can refuse a node and leave in one return
    /// expression.
    /// </summary>
    private SceneValue? Expected(PositionedJson node, Type type, Where where)
    {
        // The wording comes from the declared type, so a message for a list describes the whole
        // array and not just its element.
        Problem(node, $"expected {SceneValueTypes.Expectation(type)} for {where}, not {node.Describe()}");
        return null;
    }

    /// <summary>The value of a parameter of a type, or null after adding a problem.</summary>
    public SceneValue? Read(PositionedJson node, Type type, Where where)
    {
        // For a nullable value type, inner is the unwrapped type: for int? it is int. Conversions
        // below use inner, while messages about the expected form use type.
        var kind = SceneValueTypes.Classify(type, out var inner, out bool nullable);
        // Tested before the null check, so that even a JSON null is refused for a type that cannot
        // be set.
        if (kind == SceneValueKind.Unsupported)
        {
            Problem(node, $"{where} is a {type.Name}, which a scene file cannot set");
            return null;
        }
        // An accepted null becomes a Constant holding null, which callers can tell from the plain
        // null that means failure. A record refuses null even when its type is a class or a
        // nullable struct.
        if (node.Kind == PositionedJson.NodeKind.Null)
            return nullable && kind != SceneValueKind.Record ? new SceneValue.Constant(null) : Expected(node, type, where);
        switch (kind)
        {
            case SceneValueKind.Bool:
                return node.Kind is PositionedJson.NodeKind.True or PositionedJson.NodeKind.False
                    ? new SceneValue.Constant(node.Kind == PositionedJson.NodeKind.True)
                    : Expected(node, type, where);
            case SceneValueKind.Integer:
                // A number that has no long value, or a node that is no number, is refused here as
                // the wrong form. The overflow check below only sees values that fit a long.
                if (node.Integer is not long l) return Expected(node, type, where);
                try
                {
                    // ChangeType checks the range of the narrower type: 300 for a byte throws
                    // OverflowException, which becomes a problem at the node instead of a wrapped
                    // value.
                    return new SceneValue.Constant(Convert.ChangeType(l, inner, CultureInfo.InvariantCulture));
                }
                catch (OverflowException)
                {
                    Problem(node, $"{node.Text} is out of range for {where} ({inner.Name})");
                    return null;
                }
            case SceneValueKind.Float:
                if (!node.IsNumber) return Expected(node, type, where);
                // A double is tested for being finite only, while a float must also pass
                // InSingleRange. So 1e39 is accepted for a double and refused for a float.
                if (inner == typeof(double))
                {
                    if (double.IsFinite(node.Number)) return new SceneValue.Constant(node.Number);
                    Problem(node, $"{node.Text} is out of range for {where} (Double)");
                    return null;
                }
                return InSingleRange(node, where) ? new SceneValue.Constant((float)node.Number) : null;
            case SceneValueKind.String:
                return node.Kind == PositionedJson.NodeKind.String ? new SceneValue.Constant(node.Text) : Expected(node, type, where);
            case SceneValueKind.Enum:
                if (node.Kind != PositionedJson.NodeKind.String) return Expected(node, type, where);
                var names = Enum.GetNames(inner);
                // The exact, case-sensitive name check comes first because Enum.Parse alone would
                // also take numeric text such as "3" and comma-separated names.
                if (Array.IndexOf(names, node.Text) >= 0) return new SceneValue.Constant(Enum.Parse(inner, node.Text));
                Problem(node, $"unknown {inner.Name} value \"{node.Text}\" for {where}{NameSuggestions.DidYouMean(node.Text, names)} (expected {SceneValueTypes.Expectation(inner)})");
                return null;
            case SceneValueKind.Vec2:
                // Floats returns null for two reasons. When the flag is set it has already
                // reported a number out of range, so nothing more is added; otherwise the node has
                // the wrong form and Expected says so. Vec3 and Quat follow the same pattern.
                return Floats(node, 2, 2, where, out bool bad2) is { } v2 ? new SceneValue.Constant(new Vec2(v2[0], v2[1]))
                    : bad2 ? null : Expected(node, type, where);
            case SceneValueKind.Vec3:
                return Floats(node, 3, 3, where, out bool bad3) is { } v3 ? new SceneValue.Constant(new Vec3(v3[0], v3[1], v3[2]))
                    : bad3 ? null : Expected(node, type, where);
            case SceneValueKind.Quat:
                return Floats(node, 3, 3, where, out bool badEuler) is { } e ? new SceneValue.Constant(Rotations.Euler(e[0], e[1], e[2]))
                    : badEuler ? null : Expected(node, type, where);
            case SceneValueKind.Color:
                // ReadColor adds its own problem on failure, so a null is passed on without a
                // second message.
                return ReadColor(node, where) is { } color ? new SceneValue.Constant(color) : null;
            case SceneValueKind.Color32:
                return ReadColor32(node, type, where);
            case SceneValueKind.Bounds:
                return ReadBounds(node, type, where);
            case SceneValueKind.List:
            case SceneValueKind.Array:
            {
                if (node.Kind != PositionedJson.NodeKind.Array) return Expected(node, type, where);
                var items = new List<SceneValue>(node.Items.Count);
                // A bad item clears the flag but does not stop the loop, so each bad item is
                // reported with its index. The collection is built only when all items were read.
                bool ok = true;
                for (int i = 0; i < node.Items.Count; i++)
                {
                    var item = Read(node.Items[i], inner, where.Index(i));
                    if (item is null) ok = false;
                    else items.Add(item);
                }
                return ok ? new SceneValue.Collection(type, inner, items) : null;
            }
            case SceneValueKind.Object:
            case SceneValueKind.Transform:
            case SceneValueKind.Component:
                // Passes the kind along because the three reference kinds share the path lookup
                // but differ in whether a '#Type' part is allowed.
                return ReadReference(node, kind, inner, where);
            case SceneValueKind.Asset:
                if (node.Kind != PositionedJson.NodeKind.String) return Expected(node, type, where);
                if (!assets.Check(inner, node.Text, out var why))
                {
                    Problem(node, $"{why} for {where}");
                    return null;
                }
                // Keeps the name with its position in the file rather than a loaded asset; the
                // catalog has only checked the name for this asset type.
                return new SceneValue.AssetName(inner, node.Text, node.Line, node.Column);
            case SceneValueKind.Record:
                if (node.Kind != PositionedJson.NodeKind.Object) return Expected(node, type, where);
                // Uses inner so that a nullable struct is read by the fields of the struct itself.
                // A null from ReadRecord has its problems reported already.
                return ReadRecord(node, inner, where) is { } fields ? new SceneValue.Record(inner, fields) : null;
            default:
                // Option values land here when they are read without a bound target, since nothing
                // then tells which type each value must have. ReadRecord sends the bound ones to
                // ReadOptions instead.
                return Expected(node, type, where);
        }
    }

    /// <summary>The fields of a record object; unknown keys and bad values add problems and give null.</summary>
    /// <remarks>A component's own keys ("type", "enabled") are skipped when <paramref name="component"/> is set.</remarks>
    public List<SceneComponentDefinition.Assignment>? ReadRecord(PositionedJson node, Type type, Where where, bool component = false)
    {
        // Collects the fields that pass; the list is handed out only if no field failed, so a
        // caller never gets a partly read record.
        var fields = new List<SceneComponentDefinition.Assignment>();
        bool ok = true;
        // A component's fields are named on their own, as 'Speed', because the owner already names
        // the component. A nested record's fields extend the path, as in 'Layers[1].Speed'.
        Where At(string name) => !component ? where.Field(name) : where with { Path = name };
        // A record that names a parameter of the scene has it resolved first: its values are read as that parameter's.
        (Type Type, SceneParameterInfo? Parameter)? bound = null;
        var binding = type.GetCustomAttribute<ParameterBindingAttribute>();
        if (binding is not null)
        {
            // Resolved before the loop because option values may come before "Target" or
            // "Parameter" in the file, and their type depends on both.
            bound = ReadBinding(node, binding, type, At, !component ? $"{type.Name} at {where}" : where.Owner);
            // A failed binding fails the record, but the loop still runs so that problems in the
            // other fields are reported in the same pass.
            ok = bound is not null;
        }
        foreach (var p in node.Properties)
        {
            // Only a component skips these two keys. In a plain record they are looked up like any
            // other field and refused if the type has no such parameter.
            if (component && p.Name is "type" or "enabled") continue;
            var parameter = SceneParameterInfo.Find(type, p.Name);
            if (parameter is null)
            {
                var names = SceneParameterInfo.For(type).Select(x => x.Name).ToList();
                var known = new KnownNames(names, "field", none: $"{type.Name} has no scene parameters",
                    listedAt: $"`tarn docs {(component ? type.Name : DocsEntry(type))}` lists {(component ? "its" : "the")} {names.Count}");
                string whose = !component ? $"{type.Name} at {where}" : where.Owner;
                // Placed at the key, since the name is what is wrong; the value of an unknown
                // field is not read at all.
                Problem(p.Line, p.Column, known.Unknown(p.Name, $"for {whose}"));
                ok = false;
                continue;
            }
            var fieldWhere = At(p.Name);
            // Checked before the items are read, so an array that is too long gives one problem
            // instead of one per bad item. With a limit of 4, 4 items pass and 5 are refused. A
            // value that is no array goes on to Read, which reports its form.
            if (parameter.MaxItems is { } most && p.Value.Kind == PositionedJson.NodeKind.Array && p.Value.Items.Count > most)
            {
                Problem(p.Value, $"{fieldWhere} holds {p.Value.Items.Count} items; it takes at most {most}");
                ok = false;
                continue;
            }
            SceneValue? value;
            // Every kind but option values is read by the field's own type. Option values take the
            // type of the bound target, so the same field may hold numbers in one record and
            // colours in another.
            if (SceneValueTypes.Classify(parameter.Type) != SceneValueKind.OptionValues) value = Read(p.Value, parameter.Type, fieldWhere);
            else if (bound is { } b) value = ReadOptions(p.Value, b.Type, b.Parameter, fieldWhere);
            // Without a target that resolved (reported already) the values cannot be checked.
            else if (binding is not null) continue;
            else value = Read(p.Value, parameter.Type, fieldWhere);
            // The range is tested only once the value was read, so a value of the wrong form gets
            // no range message as well. Option values pass here because ReadOptions has checked
            // each of them against the target's range.
            if (value is null || !InRange(parameter, p.Value, value, fieldWhere)) ok = false;
            else fields.Add(new SceneComponentDefinition.Assignment(parameter, value, p.Line, p.Column));
        }
        return ok ? fields : null;
    }

    // The Target and Parameter of a record that names a scene parameter: the type its values take (object for a
    // material's property, which takes a number or a colour) and the parameter itself when it has a range; null after
    // adding a problem.
    private (Type Type, SceneParameterInfo? Parameter)? ReadBinding(PositionedJson node, ParameterBindingAttribute binding, Type type, Func<string, Where> at, string owner)
    {
        var targetNode = node.Get("Target");
        var parameterNode = node.Get("Parameter");
        // Both keys are needed: the target alone does not give a type, and the parameter name has
        // no meaning without the object, component or entry it belongs to.
        if (targetNode is null || parameterNode is null)
        {
            Problem(node, $"{owner} needs a 'Target' (\"@Path/To/Object\", \"@Path/To/Object#Type\", \"fog\", \"bloom\" or \"grade\") and the 'Parameter' of it that it sets");
            return null;
        }
        // A target or parameter that is no string is refused as the field's value.
        if (targetNode.Kind != PositionedJson.NodeKind.String || parameterNode.Kind != PositionedJson.NodeKind.String) return null;
        if (ResolveTarget(targetNode, parameterNode, at("Target")) is not { } resolved) return null;
        // Only inner is kept besides the kind, so a nullable target such as float? is compared
        // below as a float.
        var kind = SceneValueTypes.Classify(resolved.Type, out var inner, out _);
        string name = $"'{parameterNode.Text}' of \"{targetNode.Text}\"";
        // The type object stands for a material property here and must be let through: Classify
        // calls it Unsupported because it belongs to the System namespace.
        if (resolved.Type != typeof(object) && kind is SceneValueKind.List or SceneValueKind.Array or SceneValueKind.Record or SceneValueKind.OptionValues or SceneValueKind.Unsupported)
        {
            Problem(parameterNode, $"{name} for {at("Parameter")} is {SceneValueTypes.Expectation(resolved.Type)}, which no setting sets: name a number, flag, text, vector, colour, asset or reference");
            return null;
        }
        // A binding without a ValueType accepts any kind that passed the test above. A material
        // property also skips this check, as its type is not known beyond number or colour.
        if (binding.ValueType is { } wanted && resolved.Type != typeof(object))
        {
            // Float and double count as one wanted type, and so do Color and Color32; any other
            // type must match exactly. An int parameter is therefore refused where the record sets
            // a float.
            bool fits = wanted == typeof(float) ? inner == typeof(float) || inner == typeof(double)
                : wanted == typeof(Color) ? inner == typeof(Color) || inner == typeof(Color32) : inner == wanted;
            if (!fits)
            {
                string sets = wanted == typeof(float) ? "a number" : wanted == typeof(Color) ? "a colour" : wanted.Name;
                Problem(parameterNode, $"{name} for {at("Parameter")} takes {SceneValueTypes.Expectation(resolved.Type)}, but {type.Name} sets {sets}");
                return null;
            }
        }
        return resolved;
    }

    private (Type Type, SceneParameterInfo? Parameter)? ResolveTarget(PositionedJson targetNode, PositionedJson parameterNode, Where where)
    {
        string target = targetNode.Text, parameter = parameterNode.Text;
        // A lone "@" is too short to name an object, so it falls through to the last message,
        // which lists the accepted forms.
        if (target.Length > 1 && target[0] == '@')
        {
            string text = target[1..];
            int hash = text.LastIndexOf('#');
            string path = hash < 0 ? text : text[..hash];
            if (!objectsByPath.TryGetValue(path, out var o))
            {
                Problem(targetNode, $"the target \"{target}\" for {where} does not resolve: no object at the path '{path}'{NameSuggestions.DidYouMean(path, objectsByPath.Keys)}");
                return null;
            }
            if (hash < 0)
            {
                // Without a '#' the parameter belongs to the object itself. The result carries no
                // parameter info, so ReadOptions applies no range to its values.
                if (ParameterTarget.ObjectParameterType(parameter) is { } t) return (t, null);
                Problem(parameterNode, new KnownNames(ParameterTarget.ObjectParameters.Select(x => x.Name), "parameter").Unknown(parameter, $"for the object '{path}'"));
                return null;
            }
            string typeName = text[(hash + 1)..];
            SceneComponentDefinition? c = null;
            // The first component in the object's order wins when several answer to the name.
            foreach (var candidate in o.Components)
                if (ParameterTarget.IsNamed(candidate.Type, typeName)) { c = candidate; break; }
            if (c is null)
            {
                string has = o.Components.Count == 0 ? "it has no components" : "its components: " + string.Join(", ", o.Components.Select(x => x.Type.Name));
                Problem(targetNode, $"the target \"{target}\" for {where} does not resolve: the object '{path}' has no {typeName} ({has})");
                return null;
            }
            // Material properties are tested before the renderer's own parameters. They come back
            // as object, which tells ReadBinding to skip its type checks and ReadOptions to take a
            // number or a colour.
            if (typeof(Renderer).IsAssignableFrom(c.Type) && ParameterTarget.IsMaterialProperty(parameter)) return (typeof(object), null);
            if (SceneParameterInfo.Find(c.Type, parameter) is { } p) return (p.Type, p);
            string extra = typeof(Renderer).IsAssignableFrom(c.Type) ? $"for {c.Type.Name} on '{path}' (a property of its material starts with '_')" : $"for {c.Type.Name} on '{path}'";
            Problem(parameterNode, new KnownNames(SceneParameterInfo.For(c.Type).Select(x => x.Name), "parameter", none: $"{c.Type.Name} has no scene parameters").Unknown(parameter, extra));
            return null;
        }
        if (SceneLookEntry.TypeOf(target) is { } lookType)
        {
            // A known entry name is not enough: the file must give that entry too. When no
            // collection was passed, each such target is refused.
            if (looks is null || !looks.Contains(target))
            {
                Problem(targetNode, $"the target \"{target}\" for {where} is the scene's own \"{target}\" entry, which this file does not give");
                return null;
            }
            // The parameter goes back with its type, so a range declared on the entry's key also
            // holds for values set by option.
            if (SceneLookEntry.Find(lookType, parameter) is { } p) return (p.Type, p);
            Problem(parameterNode, new KnownNames(SceneLookEntry.Keys(lookType), "parameter").Unknown(parameter, $"for '{target}'"));
            return null;
        }
        Problem(targetNode, $"\"{target}\" for {where} is no target: write \"@Path/To/Object\", \"@Path/To/Object#Type\", \"fog\", \"bloom\" or \"grade\"");
        return null;
    }

    // The values by option of a parameter, each read as the parameter takes it (a material's property: a number or a colour).
    private SceneValue? ReadOptions(PositionedJson node, Type type, SceneParameterInfo? parameter, Where where)
    {
        // Names OptionValues as the expected type, because the parameter type here is that of a
        // single option's value and would describe the wrong form.
        if (node.Kind != PositionedJson.NodeKind.Object) return Expected(node, typeof(OptionValues), where);
        var values = new List<(string, SceneValue)>(node.Properties.Count);
        bool ok = true;
        foreach (var p in node.Properties)
        {
            var at = where.Field(p.Name);
            SceneValue? value;
            // With the type object, the node decides: 0.5 is stored as a float, and anything that
            // is no number must be a colour. Read cannot do this, since it refuses object as a
            // type.
            if (type != typeof(object)) value = Read(p.Value, type, at);
            else if (p.Value.IsNumber) value = InSingleRange(p.Value, at) ? new SceneValue.Constant((float)p.Value.Number) : null;
            else value = ReadColor(p.Value, at) is { } colour ? new SceneValue.Constant(colour) : null;
            // The range belongs to the target parameter and is checked for each option, so a bad
            // "Night" value is reported under its own key. There is nothing to check when the
            // binding gave no parameter.
            if (value is null || (parameter is not null && !InRange(parameter, p.Value, value, at))) ok = false;
            else values.Add((p.Name, value));
        }
        return ok ? new SceneValue.Options(values) : null;
    }

    /// <summary>Whether a number read for a parameter lies in the parameter's range, if it has one; adds a problem when not.</summary>
    public bool InRange(SceneParameterInfo parameter, PositionedJson node, SceneValue value, Where where)
    {
        // Passes whatever the range does not apply to: parameters without a refusing range, null,
        // and values that are not plain numbers, such as lists, references or flags.
        if (parameter.Range is not { Refused: true } range || value is not SceneValue.Constant { Value: { } v } || !IsNumber(v)) return true;
        double d = Convert.ToDouble(v, CultureInfo.InvariantCulture);
        // Both ends are included: with a range of 0 to 1, the value 1 passes and 1.5 is refused.
        if (d >= range.Minimum && d <= range.Maximum) return true;
        Problem(node, $"{node.Text} is out of range for {where}: it takes {Describe(range)}");
        return false;
    }

    /// <summary>A range in words: "0 to 1", "0 or more".</summary>
    public static string Describe(SceneRangeAttribute range) =>
        range.Maximum >= float.MaxValue ? $"{range.Minimum.ToString(CultureInfo.InvariantCulture)} or more"
        : $"{range.Minimum.ToString(CultureInfo.InvariantCulture)} to {range.Maximum.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>
    /// Covers the number types that Classify can give as Integer or Float. A boxed enum or bool
    /// matches none of them, so it is never compared with a range.
    /// </summary>
    private static bool IsNumber(object v) => v is float or double or int or long or short or byte or sbyte or ushort or uint;

    /// <summary>A colour: an array of 3 or 4 numbers 0..1 or an HTML colour; null after adding a problem.</summary>
    public Color? ReadColor(PositionedJson node, Where where)
    {
        // A string is settled here, whether it parses or not, so that its problem can carry a
        // suggestion for the text.
        if (node.Kind == PositionedJson.NodeKind.String)
        {
            if (HtmlColor.TryParse(node.Text, out var html)) return html;
            Problem(node, $"expected {SceneValueTypes.Expectation(typeof(Color))} for {where}, not {node.Describe()}{HtmlColor.Suggestion(node.Text)}");
            return null;
        }
        else if (Floats(node, 3, 4, where, out bool outOfRange) is { } c && c.All(x => x is >= 0f and <= 1f))
            return new Color(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f);
        else if (outOfRange) return null;
        // Reached by an array of the wrong length, by items that are no numbers and by components
        // outside 0..1, such as [2, 0, 0]. A number too large for a float has been reported by
        // Floats and returned above.
        Expected(node, typeof(Color), where);
        return null;
    }

    private SceneValue? ReadColor32(PositionedJson node, Type type, Where where)
    {
        if (node.Kind == PositionedJson.NodeKind.String)
        {
            if (HtmlColor.TryParse(node.Text, out var html)) return new SceneValue.Constant((Color32)html);
            Problem(node, $"expected {SceneValueTypes.Expectation(type)} for {where}, not {node.Describe()}{HtmlColor.Suggestion(node.Text)}");
            return null;
        }
        // Components must be whole numbers from 0 to 255. An array written for Color, such as [1,
        // 0.5, 0], is refused here instead of being scaled.
        if (node.Kind == PositionedJson.NodeKind.Array && node.Items.Count is 3 or 4
            && node.Items.All(i => i.Integer is >= 0 and <= 255))
        {
            // The test above has shown that each item is an integer in byte range, so the cast
            // cannot wrap. [255, 136, 0] has no fourth item and gets alpha 255.
            var b = node.Items.Select(i => (byte)i.Integer!.Value).ToArray();
            return new SceneValue.Constant(new Color32(b[0], b[1], b[2], b.Length == 4 ? b[3] : (byte)255));
        }
        return Expected(node, type, where);
    }

    private SceneValue? ReadBounds(PositionedJson node, Type type, Where where)
    {
        // Exactly two properties and both names found means there is no room for an extra key, so
        // a misspelt or additional one is refused.
        if (node.Kind != PositionedJson.NodeKind.Object || node.Properties.Count != 2
            || node.Get("center") is not { } center || node.Get("size") is not { } size)
            return Expected(node, type, where);
        // Both halves are read, so a number out of range in each is reported.
        var c = Floats(center, 3, 3, where.Field("center"), out bool badCenter);
        var s = Floats(size, 3, 3, where.Field("size"), out bool badSize);
        // If either half had a number out of range, that problem is enough. The general message
        // for the whole node is added only when the fault is the form alone, such as a center of
        // two numbers.
        if (c is null || s is null) return badCenter || badSize ? null : Expected(node, type, where);
        return new SceneValue.Constant(new Bounds(new Vec3(c[0], c[1], c[2]), new Vec3(s[0], s[1], s[2])));
    }

    /// <summary>
    /// The numbers of an array of min..max numbers as floats, or null: when the node is no such array (nothing is
    /// added, the caller says what it expected), or when a number is beyond the range of a float, which adds a problem
    /// at that number and sets <paramref name="outOfRange"/>.
    /// </summary>
    public float[]? Floats(PositionedJson node, int min, int max, Where where, out bool outOfRange)
    {
        outOfRange = false;
        if (node.Kind != PositionedJson.NodeKind.Array || node.Items.Count < min || node.Items.Count > max) return null;
        // All items are checked for being numbers before any range is, so [1e39, "x"] adds no
        // range problem and leaves the flag false; the caller then reports the form once.
        foreach (var item in node.Items)
            if (!item.IsNumber) return null;
        var result = new float[node.Items.Count];
        for (int i = 0; i < result.Length; i++)
        {
            // 1e39 would be infinity as a float, and a rotation of infinity turns every angle to NaN.
            if (!InSingleRange(node.Items[i], where.Index(i))) outOfRange = true;
            // Filled even after a bad number so that the loop reaches the rest and reports each
            // one. The array is discarded at the end if any was out of range.
            result[i] = (float)node.Items[i].Number;
        }
        return outOfRange ? null : result;
    }

    // Whether a number fits a float; adds a problem at it when not.
    private bool InSingleRange(PositionedJson number, Where where)
    {
        // Compares the double before it is cast, because the cast would give infinity without an
        // error. Infinity fails the comparison, and so would NaN.
        if (Math.Abs(number.Number) <= float.MaxValue) return true;
        Problem(number, $"{number.Text} is out of range for {where} (Single)");
        return false;
    }

    private SceneValue? ReadReference(PositionedJson node, SceneValueKind kind, Type type, Where where)
    {
        // Needs the '@' and at least one character after it, so a plain path without the sign is
        // refused as the wrong form and not looked up.
        if (node.Kind != PositionedJson.NodeKind.String || !node.Text.StartsWith('@') || node.Text.Length < 2)
            return Expected(node, type, where);
        string text = node.Text[1..];
        int hash = text.LastIndexOf('#');
        string path = hash < 0 ? text : text[..hash];
        string? typeName = hash < 0 ? null : text[(hash + 1)..];
        if (!objectsByPath.TryGetValue(path, out var target))
        {
            Problem(node, $"the reference \"{node.Text}\" for {where} does not resolve: no object at the path '{path}'{NameSuggestions.DidYouMean(path, objectsByPath.Keys)}");
            return null;
        }
        if (kind != SceneValueKind.Component)
        {
            // Object and transform references both hold the object found, with no component; the
            // last argument tells the two apart.
            if (typeName is null) return new SceneValue.Reference(target, null, kind == SceneValueKind.Transform);
            Problem(node, $"{where} takes an object, not a component: write \"@{path}\" without '#{typeName}'");
            return null;
        }
        // The component must fit the parameter's type, and a written name only narrows the choice
        // further. The first match in the object's order is taken, so a '#Type' part is what tells
        // apart two components that both fit.
        foreach (var c in target.Components)
            if (type.IsAssignableFrom(c.Type) && (typeName is null || ParameterTarget.IsNamed(c.Type, typeName)))
                return new SceneValue.Reference(target, c, false);
        string has = target.Components.Count == 0 ? "it has no components"
            : "its components: " + string.Join(", ", target.Components.Select(c => c.Type.Name));
        // When the written name differs from the parameter's type, both appear in the message,
        // since a component of that name may exist and still not fit.
        string wanted = typeName is null || typeName == type.Name ? type.Name : $"{typeName} that is a {type.Name}";
        Problem(node, $"the reference \"{node.Text}\" for {where} does not resolve: the object '{path}' has no {wanted} ({has})");
        return null;
    }

    // "#Name" names the component's class, one of its base classes or one of its interfaces.
    private static bool IsNamed(Type t, string name)
    {
        for (var b = t; b is not null && b != typeof(object); b = b.BaseType)
            if (b.Name == name) return true;
        foreach (var i in t.GetInterfaces())
            if (i.Name == name) return true;
        return false;
    }

    // The component whose `tarn docs` entry shows a record's fields: the class it is nested in.
    private static string DocsEntry(Type record) => record.DeclaringType?.Name ?? record.Name;
}
