using System.Globalization;

namespace Tarn;

/// <summary>
/// Turns the JSON of one parameter into a checked <see cref="SceneValue"/>, or adds a problem that says what was
/// expected. References are checked against the objects of the whole file, so they may point forward.
/// </summary>
internal sealed class SceneValueReader(string file, List<SceneFileProblem> problems, SceneAssetCatalog assets,
    IReadOnlyDictionary<string, SceneObjectDefinition> objectsByPath)
{
    /// <summary>Where a value sits, for messages: "'Layers[1].Speed' of Parallax2DScroller on 'Sky'".</summary>
    public readonly record struct Where(string Path, string Owner)
    {
        public Where Field(string name) => this with { Path = Path + "." + name };
        public Where Index(int i) => this with { Path = $"{Path}[{i}]" };
        public override string ToString() => $"'{Path}' of {Owner}";
    }

    public void Problem(PositionedJson at, string message) => problems.Add(new SceneFileProblem(file, at.Line, at.Column, message));

    public void Problem(int line, int column, string message) => problems.Add(new SceneFileProblem(file, line, column, message));

    private SceneValue? Expected(PositionedJson node, Type type, Where where)
    {
        Problem(node, $"expected {SceneValueTypes.Expectation(type)} for {where}, not {node.Describe()}");
        return null;
    }

    /// <summary>The value of a parameter of a type, or null after adding a problem.</summary>
    public SceneValue? Read(PositionedJson node, Type type, Where where)
    {
        var kind = SceneValueTypes.Classify(type, out var inner, out bool nullable);
        if (kind == SceneValueKind.Unsupported)
        {
            Problem(node, $"{where} is a {type.Name}, which a scene file cannot set");
            return null;
        }
        if (node.Kind == PositionedJson.NodeKind.Null)
            return nullable && kind != SceneValueKind.Record ? new SceneValue.Constant(null) : Expected(node, type, where);
        switch (kind)
        {
            case SceneValueKind.Bool:
                return node.Kind is PositionedJson.NodeKind.True or PositionedJson.NodeKind.False
                    ? new SceneValue.Constant(node.Kind == PositionedJson.NodeKind.True)
                    : Expected(node, type, where);
            case SceneValueKind.Integer:
                if (node.Integer is not long l) return Expected(node, type, where);
                try
                {
                    return new SceneValue.Constant(Convert.ChangeType(l, inner, CultureInfo.InvariantCulture));
                }
                catch (OverflowException)
                {
                    Problem(node, $"{node.Text} is out of range for {where} ({inner.Name})");
                    return null;
                }
            case SceneValueKind.Float:
                if (!node.IsNumber) return Expected(node, type, where);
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
                if (Array.IndexOf(names, node.Text) >= 0) return new SceneValue.Constant(Enum.Parse(inner, node.Text));
                Problem(node, $"unknown {inner.Name} value \"{node.Text}\" for {where}{NameSuggestions.DidYouMean(node.Text, names)} (expected {SceneValueTypes.Expectation(inner)})");
                return null;
            case SceneValueKind.Vec2:
                return Floats(node, 2, 2, where, out bool bad2) is { } v2 ? new SceneValue.Constant(new Vec2(v2[0], v2[1]))
                    : bad2 ? null : Expected(node, type, where);
            case SceneValueKind.Vec3:
                return Floats(node, 3, 3, where, out bool bad3) is { } v3 ? new SceneValue.Constant(new Vec3(v3[0], v3[1], v3[2]))
                    : bad3 ? null : Expected(node, type, where);
            case SceneValueKind.Quat:
                return Floats(node, 3, 3, where, out bool badEuler) is { } e ? new SceneValue.Constant(Rotations.Euler(e[0], e[1], e[2]))
                    : badEuler ? null : Expected(node, type, where);
            case SceneValueKind.Color:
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
                return ReadReference(node, kind, inner, where);
            case SceneValueKind.Asset:
                if (node.Kind != PositionedJson.NodeKind.String) return Expected(node, type, where);
                if (!assets.Check(inner, node.Text, out var why))
                {
                    Problem(node, $"{why} for {where}");
                    return null;
                }
                return new SceneValue.AssetName(inner, node.Text, node.Line, node.Column);
            case SceneValueKind.Record:
                if (node.Kind != PositionedJson.NodeKind.Object) return Expected(node, type, where);
                return ReadRecord(node, inner, where) is { } fields ? new SceneValue.Record(inner, fields) : null;
            default:
                return Expected(node, type, where);
        }
    }

    /// <summary>The fields of a record object; unknown keys and bad values add problems and give null.</summary>
    /// <remarks>A component's own keys ("type", "enabled") are skipped when <paramref name="component"/> is set.</remarks>
    public List<SceneComponentDefinition.Assignment>? ReadRecord(PositionedJson node, Type type, Where where, bool component = false)
    {
        var fields = new List<SceneComponentDefinition.Assignment>();
        bool ok = true;
        foreach (var p in node.Properties)
        {
            if (component && p.Name is "type" or "enabled") continue;
            var parameter = SceneParameterInfo.Find(type, p.Name);
            if (parameter is null)
            {
                var known = new KnownNames(SceneParameterInfo.For(type).Select(x => x.Name), "field", none: $"{type.Name} has no scene parameters");
                string whose = !component ? $"{type.Name} at {where}" : where.Owner;
                Problem(p.Line, p.Column, known.Unknown(p.Name, $"for {whose}"));
                ok = false;
                continue;
            }
            var fieldWhere = !component ? where.Field(p.Name) : where with { Path = p.Name };
            var value = Read(p.Value, parameter.Type, fieldWhere);
            if (value is null || !InRange(parameter, p.Value, value, fieldWhere)) ok = false;
            else fields.Add(new SceneComponentDefinition.Assignment(parameter, value, p.Line, p.Column));
        }
        return ok ? fields : null;
    }

    /// <summary>Whether a number read for a parameter lies in the parameter's range, if it has one; adds a problem when not.</summary>
    public bool InRange(SceneParameterInfo parameter, PositionedJson node, SceneValue value, Where where)
    {
        if (parameter.Range is not { } range || value is not SceneValue.Constant { Value: { } v } || !IsNumber(v)) return true;
        double d = Convert.ToDouble(v, CultureInfo.InvariantCulture);
        if (d >= range.Minimum && d <= range.Maximum) return true;
        Problem(node, $"{node.Text} is out of range for {where}: it takes {Describe(range)}");
        return false;
    }

    /// <summary>A range in words: "0 to 1", "0 or more".</summary>
    public static string Describe(SceneRangeAttribute range) =>
        range.Maximum >= float.MaxValue ? $"{range.Minimum.ToString(CultureInfo.InvariantCulture)} or more"
        : $"{range.Minimum.ToString(CultureInfo.InvariantCulture)} to {range.Maximum.ToString(CultureInfo.InvariantCulture)}";

    private static bool IsNumber(object v) => v is float or double or int or long or short or byte or sbyte or ushort or uint;

    /// <summary>A colour: an array of 3 or 4 numbers 0..1 or an HTML colour; null after adding a problem.</summary>
    public Color? ReadColor(PositionedJson node, Where where)
    {
        if (node.Kind == PositionedJson.NodeKind.String)
        {
            if (HtmlColor.TryParse(node.Text, out var html)) return html;
        }
        else if (Floats(node, 3, 4, where, out bool outOfRange) is { } c && c.All(x => x is >= 0f and <= 1f))
            return new Color(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f);
        else if (outOfRange) return null;
        Expected(node, typeof(Color), where);
        return null;
    }

    private SceneValue? ReadColor32(PositionedJson node, Type type, Where where)
    {
        if (node.Kind == PositionedJson.NodeKind.String && HtmlColor.TryParse(node.Text, out var html))
            return new SceneValue.Constant((Color32)html);
        if (node.Kind == PositionedJson.NodeKind.Array && node.Items.Count is 3 or 4
            && node.Items.All(i => i.Integer is >= 0 and <= 255))
        {
            var b = node.Items.Select(i => (byte)i.Integer!.Value).ToArray();
            return new SceneValue.Constant(new Color32(b[0], b[1], b[2], b.Length == 4 ? b[3] : (byte)255));
        }
        return Expected(node, type, where);
    }

    private SceneValue? ReadBounds(PositionedJson node, Type type, Where where)
    {
        if (node.Kind != PositionedJson.NodeKind.Object || node.Properties.Count != 2
            || node.Get("center") is not { } center || node.Get("size") is not { } size)
            return Expected(node, type, where);
        // Both halves are read, so a number out of range in each is reported.
        var c = Floats(center, 3, 3, where.Field("center"), out bool badCenter);
        var s = Floats(size, 3, 3, where.Field("size"), out bool badSize);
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
        foreach (var item in node.Items)
            if (!item.IsNumber) return null;
        var result = new float[node.Items.Count];
        for (int i = 0; i < result.Length; i++)
        {
            // 1e39 would be infinity as a float, and a rotation of infinity turns every angle to NaN.
            if (!InSingleRange(node.Items[i], where.Index(i))) outOfRange = true;
            result[i] = (float)node.Items[i].Number;
        }
        return outOfRange ? null : result;
    }

    // Whether a number fits a float; adds a problem at it when not.
    private bool InSingleRange(PositionedJson number, Where where)
    {
        if (Math.Abs(number.Number) <= float.MaxValue) return true;
        Problem(number, $"{number.Text} is out of range for {where} (Single)");
        return false;
    }

    private SceneValue? ReadReference(PositionedJson node, SceneValueKind kind, Type type, Where where)
    {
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
            if (typeName is null) return new SceneValue.Reference(target, null, kind == SceneValueKind.Transform);
            Problem(node, $"{where} takes an object, not a component: write \"@{path}\" without '#{typeName}'");
            return null;
        }
        foreach (var c in target.Components)
            if (type.IsAssignableFrom(c.Type) && (typeName is null || IsNamed(c.Type, typeName)))
                return new SceneValue.Reference(target, c, false);
        string has = target.Components.Count == 0 ? "it has no components"
            : "its components: " + string.Join(", ", target.Components.Select(c => c.Type.Name));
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
}
