namespace Tarn;

/// <summary>
/// How a surface looks: named colour properties ("_Color" is the main one), an optional texture, and for a
/// sky a second colour for a vertical gradient. Renderers share a material until one asks for its own copy.
/// </summary>
public sealed class Material : Asset
{
    /// <summary>The name of the main colour property.</summary>
    public const string MainColor = "_Color";

    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    // The engine told of every change: the last one that gave the material to a renderer or a sky. A material shared
    // by two engines tells only that one.
    private Engine? engine;
    private Texture? texture;

    /// <summary>A material with a white main colour.</summary>
    public Material() => colors[MainColor] = Color.white;

    /// <summary>A copy with its own colour table; the texture is shared.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        texture = source.texture;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
    }

    /// <summary>The main colour.</summary>
    public Color Color
    {
        get => GetColor(MainColor);
        set => SetColor(MainColor, value);
    }

    /// <summary>An optional texture, tinted by the main colour.</summary>
    public Texture? Texture
    {
        get => texture;
        set
        {
            bool changed = texture != value;
            texture = value;
            if (changed) Changed();
        }
    }

    /// <summary>Bumped on every change, so a renderer can tell when to rebuild what it caches.</summary>
    public int Version { get; private set; }

    /// <summary>The colour of a named property; white when the material has no such property.</summary>
    public Color GetColor(string property) => colors.TryGetValue(property, out var c) ? c : Color.white;

    /// <summary>Whether the material has a named colour property.</summary>
    public bool HasColor(string property) => colors.ContainsKey(property);

    /// <summary>Sets a named colour property, adding it when new.</summary>
    public void SetColor(string property, Color color)
    {
        bool changed = !colors.TryGetValue(property, out var old) || old != color;
        colors[property] = color;
        if (changed) Changed();
    }

    /// <summary>Notes the engine that shows the material from now on; null keeps the one there.</summary>
    internal void ShownBy(Engine? shownBy)
    {
        if (shownBy is not null) engine = shownBy;
    }

    private void Changed()
    {
        Version++;
        engine?.NoteVisualChange();
    }

    /// <summary>The named colour properties.</summary>
    public IReadOnlyDictionary<string, Color> Colors => colors;
}
