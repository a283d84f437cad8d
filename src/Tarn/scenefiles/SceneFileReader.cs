namespace Tarn;

/// <summary>
/// Reads scene files: JSON holding <c>{ "objects": [ ... ], "sky": "Material", "fog": { ... }, "bloom": { ... }, "grade": { ... } }</c>, each object with a name,
/// optional tag, active flag, position, rotation (Euler degrees), scale, components and children, each component
/// <c>{ "type": "Camera", "FieldOfView": 40 }</c> (and an optional <c>"enabled": false</c>). A file is checked in full before anything is built: every problem
/// is collected, and a file with any is refused as a whole with a <see cref="SceneFileException"/>.
/// </summary>
public sealed class SceneFileReader
{
    private static readonly KnownNames RootKeys = new(["$schema", "objects", "sky", "fog", "bloom", "grade"]);
    private static readonly KnownNames ObjectKeys = new(["name", "tag", "active", "position", "rotation", "scale", "components", "children"], listedAt: "tarn-scene.schema.json lists them all");

    private readonly KnownNames types;

    /// <summary>A reader over component classes and the assets a file may name.</summary>
    public SceneFileReader(ComponentRegistry? registry = null, SceneAssetCatalog? assets = null)
    {
        Registry = registry ?? ComponentRegistry.Default;
        Assets = assets ?? new SceneAssetCatalog();
        types = new KnownNames(Registry.Names, "component type", listedAt: $"`tarn docs` lists all {Registry.Names.Count}");
    }

    /// <summary>A reader for the assets an engine holds now (its named assets and resource folder).</summary>
    public static SceneFileReader For(Engine engine, ComponentRegistry? registry = null) =>
        new(registry, SceneAssetCatalog.From(engine.Resources));

    /// <summary>The most bytes a scene file may hold: 16 MiB. A larger file is refused before it is read.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>The most bytes this reader reads of a file: <see cref="MaxFileBytes"/> unless set otherwise.</summary>
    public int SizeLimit { get; init; } = MaxFileBytes;

    /// <summary>The component classes files may name.</summary>
    public ComponentRegistry Registry { get; }

    /// <summary>What asset names and paths are checked against.</summary>
    public SceneAssetCatalog Assets { get; }

    /// <summary>Reads and checks a file; refuses it with every problem found.</summary>
    public SceneDefinition Read(string path)
    {
        var problems = new List<SceneFileProblem>();
        return TryRead(path, problems) ?? throw new SceneFileException(problems);
    }

    /// <summary>Reads and checks a scene's JSON text, named <paramref name="fileName"/> in messages.</summary>
    public SceneDefinition Parse(string json, string fileName)
    {
        var problems = new List<SceneFileProblem>();
        return TryParse(System.Text.Encoding.UTF8.GetBytes(json), fileName, problems) ?? throw new SceneFileException(problems);
    }

    /// <summary>
    /// Reads and checks a file; null, with every problem appended, when it is refused. Only a regular file of at most
    /// <see cref="SizeLimit"/> bytes is read.
    /// </summary>
    public SceneDefinition? TryRead(string path, List<SceneFileProblem> problems) => TryRead(path, path, problems);

    // Reads the file at one path (a wallpaper's reader passes the real path it checked) and names it by another.
    internal SceneDefinition? TryRead(string path, string fileName, List<SceneFileProblem> problems)
    {
        byte[] bytes;
        try
        {
            bytes = LimitedFile.ReadAllBytes(path, SizeLimit, "a scene file");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problems.Add(new SceneFileProblem(fileName, 0, 0, "cannot read the file: " + ex.Message));
            return null;
        }
        return TryParse(bytes, fileName, problems);
    }

    /// <summary>Every problem of a file, without throwing; empty when it would load.</summary>
    public IReadOnlyList<SceneFileProblem> Validate(string path)
    {
        var problems = new List<SceneFileProblem>();
        TryRead(path, problems);
        return problems;
    }

    /// <summary>Reads a file and builds it as a scene of an engine at once (see <see cref="Engine.CreateScene"/>).</summary>
    public static Scene CreateScene(Engine engine, string path, ComponentRegistry? registry = null)
    {
        var definition = For(engine, registry).Read(path);
        return engine.CreateScene(definition.Name, definition.Populate);
    }

    /// <summary>Checks UTF-8 JSON; null, with every problem appended, when it is refused.</summary>
    public SceneDefinition? TryParse(byte[] utf8, string fileName, List<SceneFileProblem> problems)
    {
        int before = problems.Count;
        var root = PositionedJson.Parse(utf8, fileName, problems);
        if (root is null) return null;
        var scene = new SceneDefinition(SceneDefinition.NameOf(fileName), fileName);
        var pending = new List<(SceneComponentDefinition Component, PositionedJson Node)>();
        var structure = new SceneValueReader(fileName, problems, Assets, new Dictionary<string, SceneObjectDefinition>());
        if (root.Kind != PositionedJson.NodeKind.Object)
        {
            structure.Problem(root, $"expected a JSON object {{ \"objects\": [ ... ] }} at the top of a scene file, not {root.Describe()}");
            return null;
        }

        foreach (var p in root.Properties)
        {
            switch (p.Name)
            {
                case "$schema":
                    if (p.Value.Kind != PositionedJson.NodeKind.String) structure.Problem(p.Value, "expected a string for '$schema'");
                    break;
                case "sky":
                    if (p.Value.Kind != PositionedJson.NodeKind.String)
                        structure.Problem(p.Value, $"expected the name of a Material for 'sky', not {p.Value.Describe()}");
                    else if (!Assets.Check(typeof(Material), p.Value.Text, out var why)) structure.Problem(p.Value, why + " for 'sky'");
                    else
                    {
                        scene.Sky = p.Value.Text;
                        scene.SkyLine = p.Value.Line;
                        scene.SkyColumn = p.Value.Column;
                    }
                    break;
                case "fog":
                    scene.Fog = SceneLookEntry.Read<Fog>(p.Value, structure, p.Name);
                    break;
                case "bloom":
                    scene.Bloom = SceneLookEntry.Read<Bloom>(p.Value, structure, p.Name);
                    break;
                case "grade":
                    scene.Grade = SceneLookEntry.Read<ColorGrade>(p.Value, structure, p.Name);
                    break;
                case "objects":
                    if (p.Value.Kind != PositionedJson.NodeKind.Array)
                        structure.Problem(p.Value, $"expected an array of objects for 'objects', not {p.Value.Describe()}");
                    else
                        foreach (var item in p.Value.Items)
                            if (ReadObject(item, null, structure, pending) is { } o) scene.objects.Add(o);
                    break;
                default:
                    structure.Problem(p.Line, p.Column, RootKeys.Unknown(p.Name, "at the top of a scene file"));
                    break;
            }
        }
        if (root.Get("objects") is null) structure.Problem(root, "a scene file needs an 'objects' array");

        // Parameters come second: a reference may name any object of the file, also one further down.
        var byPath = new Dictionary<string, SceneObjectDefinition>(StringComparer.Ordinal);
        foreach (var o in scene.objects) IndexPaths(o, byPath);
        var looks = new List<string>();
        foreach (var (key, _) in SceneLookEntry.Entries)
            if (root.Get(key) is not null) looks.Add(key);
        var values = new SceneValueReader(fileName, problems, Assets, byPath, looks);
        foreach (var (component, node) in pending)
        {
            var where = new SceneValueReader.Where("", $"{component.Type.Name} on '{component.Owner.Path}'");
            if (values.ReadRecord(node, component.Type, where, component: true) is { } fields)
                component.assignments.AddRange(fields);
        }
        // Values are checked after the structure; report in file order all the same.
        SceneFileProblem.SortInFileOrder(problems, before);
        return problems.Count == before ? scene : null;
    }

    private static void IndexPaths(SceneObjectDefinition o, Dictionary<string, SceneObjectDefinition> byPath)
    {
        // Like a lookup by path in a scene, the first of two siblings with one name wins.
        byPath.TryAdd(o.Path, o);
        foreach (var c in o.children) IndexPaths(c, byPath);
    }

    private SceneObjectDefinition? ReadObject(PositionedJson node, SceneObjectDefinition? parent, SceneValueReader reader,
        List<(SceneComponentDefinition, PositionedJson)> pending)
    {
        if (node.Kind != PositionedJson.NodeKind.Object)
        {
            reader.Problem(node, $"expected an object {{ \"name\": ..., \"components\": [ ... ] }} for a scene object, not {node.Describe()}");
            return null;
        }
        var nameNode = node.Get("name");
        if (nameNode is not { Kind: PositionedJson.NodeKind.String } || nameNode.Text.Length == 0)
        {
            reader.Problem(nameNode ?? node, "expected a non-empty string for 'name': every object needs a name");
            return null;
        }
        var o = new SceneObjectDefinition(nameNode.Text, parent, node.Line);
        var owner = $"object '{o.Path}'";
        foreach (var p in node.Properties)
        {
            var where = new SceneValueReader.Where(p.Name, owner);
            switch (p.Name)
            {
                case "name":
                    break;
                case "tag":
                    if (p.Value.Kind == PositionedJson.NodeKind.String) o.Tag = p.Value.Text;
                    else reader.Problem(p.Value, $"expected a string for {where}, not {p.Value.Describe()}");
                    break;
                case "active":
                    if (p.Value.Kind is PositionedJson.NodeKind.True or PositionedJson.NodeKind.False) o.Active = p.Value.Kind == PositionedJson.NodeKind.True;
                    else reader.Problem(p.Value, $"expected true or false for {where}, not {p.Value.Describe()}");
                    break;
                case "position":
                case "rotation":
                case "scale":
                    if (reader.Floats(p.Value, 3, 3, where, out bool outOfRange) is not { } v)
                    {
                        if (outOfRange) break;
                        string extra = p.Name == "rotation" ? " (Euler angles in degrees)" : "";
                        reader.Problem(p.Value, $"expected an array of 3 numbers{extra} for {where}, not {p.Value.Describe()}");
                        break;
                    }
                    var vec = new Vec3(v[0], v[1], v[2]);
                    if (p.Name == "position") o.Position = vec;
                    else if (p.Name == "rotation") o.Rotation = vec;
                    else o.Scale = vec;
                    break;
                case "components":
                    if (p.Value.Kind != PositionedJson.NodeKind.Array)
                        reader.Problem(p.Value, $"expected an array of components for {where}, not {p.Value.Describe()}");
                    else
                        foreach (var item in p.Value.Items) ReadComponent(item, o, reader, pending);
                    break;
                case "children":
                    if (p.Value.Kind != PositionedJson.NodeKind.Array)
                        reader.Problem(p.Value, $"expected an array of objects for {where}, not {p.Value.Describe()}");
                    else
                        foreach (var item in p.Value.Items)
                            if (ReadObject(item, o, reader, pending) is { } child) o.children.Add(child);
                    break;
                default:
                    reader.Problem(p.Line, p.Column, ObjectKeys.Unknown(p.Name, $"for {owner}"));
                    break;
            }
        }
        return o;
    }

    private void ReadComponent(PositionedJson node, SceneObjectDefinition owner, SceneValueReader reader,
        List<(SceneComponentDefinition, PositionedJson)> pending)
    {
        if (node.Kind != PositionedJson.NodeKind.Object)
        {
            reader.Problem(node, $"expected an object {{ \"type\": \"...\" }} for a component of '{owner.Path}', not {node.Describe()}");
            return;
        }
        var typeNode = node.Get("type");
        if (typeNode is not { Kind: PositionedJson.NodeKind.String })
        {
            reader.Problem(typeNode ?? node, $"expected a string 'type' naming the component class for a component of '{owner.Path}'");
            return;
        }
        if (!Registry.TryGet(typeNode.Text, out var type))
        {
            reader.Problem(typeNode, types.Unknown(typeNode.Text, $"on '{owner.Path}'"));
            return;
        }
        var component = new SceneComponentDefinition(type, owner, node.Line);
        if (node.Get("enabled") is { } enabled)
        {
            if (enabled.Kind is PositionedJson.NodeKind.True or PositionedJson.NodeKind.False) component.Enabled = enabled.Kind == PositionedJson.NodeKind.True;
            else reader.Problem(enabled, $"expected true or false for 'enabled' of {type.Name} on '{owner.Path}', not {enabled.Describe()}");
        }
        owner.components.Add(component);
        pending.Add((component, node));
    }
}
