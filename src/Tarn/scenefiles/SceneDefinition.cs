namespace Tarn;

/// <summary>
/// A scene file that has been read and checked in full. <see cref="Populate"/> builds it into a scene; since every
/// problem was found while reading, building cannot leave a scene half made.
/// </summary>
public sealed class SceneDefinition
{
    internal readonly List<SceneObjectDefinition> objects = new();

    internal SceneDefinition(string name, string file)
    {
        Name = name;
        File = file;
    }

    /// <summary>The scene's name: its file name without ".scene.json" or ".json".</summary>
    public string Name { get; }

    /// <summary>The file, as it was named to the reader.</summary>
    public string File { get; }

    /// <summary>The name of the material drawn as the sky, or null.</summary>
    public string? Sky { get; internal set; }

    /// <summary>The scene's distance fog, or null.</summary>
    public Fog? Fog { get; internal set; }

    /// <summary>The scene's bloom, or null.</summary>
    public Bloom? Bloom { get; internal set; }

    /// <summary>The scene's final grade, or null.</summary>
    public ColorGrade? Grade { get; internal set; }

    internal int SkyLine { get; set; }

    internal int SkyColumn { get; set; }

    /// <summary>The root objects in order.</summary>
    public IReadOnlyList<SceneObjectDefinition> Objects => objects;

    /// <summary>The scene's name for a file path: "main.scene.json" gives "main".</summary>
    public static string NameOf(string path)
    {
        string name = System.IO.Path.GetFileName(path);
        foreach (var suffix in (ReadOnlySpan<string>)[".scene.json", ".json"])
            if (name.EndsWith(suffix, StringComparison.OrdinalIgnoreCase) && name.Length > suffix.Length)
                return name[..^suffix.Length];
        return name;
    }

    /// <summary>A scene list entry that builds this scene.</summary>
    public SceneEntry ToEntry() => new(Name, Populate);

    /// <summary>
    /// Builds the file's objects into a scene: every object first, then every component, then the parameters, so
    /// references may point anywhere in the file. Assets come from the scene's engine resources.
    /// </summary>
    public void Populate(Scene scene)
    {
        var context = new SceneBuildContext(scene.Engine.Resources, File);
        foreach (var o in objects) CreateObject(scene, o, null, context);
        foreach (var o in objects) AddComponents(o, context);
        foreach (var o in objects) SetParameters(o, context);
        if (Sky is not null) scene.SkyMaterial = (Material)context.Asset(typeof(Material), Sky, SkyLine, SkyColumn);
        // Each scene gets a fog, bloom and grade of its own: the runtime may change them.
        scene.Fog = Fog?.Clone();
        scene.Bloom = Bloom?.Clone();
        scene.Grade = Grade?.Clone();
    }

    private static void CreateObject(Scene scene, SceneObjectDefinition d, SceneObject? parent, SceneBuildContext context)
    {
        var o = scene.CreateObject(d.Name, parent);
        if (d.Tag is not null) o.Tag = d.Tag;
        o.Transform.SetLocal(d.Position, Rotations.Euler(d.Rotation), d.Scale);
        if (!d.Active) o.SetActive(false);
        context.Objects[d] = o;
        foreach (var c in d.children) CreateObject(scene, c, o, context);
    }

    private static void AddComponents(SceneObjectDefinition d, SceneBuildContext context)
    {
        var o = context.Objects[d];
        foreach (var c in d.components)
        {
            var component = o.AddComponent(c.Type);
            if (!c.Enabled) component.Enabled = false;
            context.Components[c] = component;
        }
        foreach (var child in d.children) AddComponents(child, context);
    }

    private static void SetParameters(SceneObjectDefinition d, SceneBuildContext context)
    {
        foreach (var c in d.components)
        {
            var component = context.Components[c];
            foreach (var a in c.assignments) context.Assign(component, a);
        }
        foreach (var child in d.children) SetParameters(child, context);
    }

    public override string ToString() => $"{Name} ({File})";
}
