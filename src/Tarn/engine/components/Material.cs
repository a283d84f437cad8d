namespace Tarn;

/// <summary>
/// How a surface looks: named colour properties ("_Color" is the main one), named float properties ("_Emission"),
/// an optional texture, and for a sky a second colour for a vertical gradient. Renderers share a material until
/// one asks for its own copy.
/// </summary>
public sealed class Material : Asset
{
    /// <summary>The name of the main colour property.</summary>
    public const string MainColor = "_Color";

    /// <summary>
    /// The name of the float property that makes a surface glow with its own colour: 0 (the default) is lit by the
    /// scene's lights, 1 shows its colour whatever the light, as the moon or a lantern's glass.
    /// </summary>
    public const string Emission = "_Emission";

    /// <summary>The name of a colour property added on top of the lit colour, as light of the surface's own.</summary>
    public const string EmissionColor = "_EmissionColor";

    /// <summary>
    /// The name of the float property that says how much of the scene's fog a surface takes: 1 (the default) all of
    /// it, 0 none, for what stands in the sky beyond the fog (the moon).
    /// </summary>
    public const string FogAmount = "_Fog";

    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    // The engine told of every change: the last one that gave the material to a renderer or a sky. A material shared
    // by two engines tells only that one.
    private Engine? engine;
    private Texture? texture;
    private FragmentShader? shader;

    /// <summary>A material with a white main colour.</summary>
    public Material() => colors[MainColor] = Color.white;

    /// <summary>A copy with its own colour table; the texture is shared.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        texture = source.texture;
        shader = source.shader;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
    }

    /// <summary>The main colour.</summary>
    public Color Color
    {
        get => GetColor(MainColor);
        set => SetColor(MainColor, value);
    }

    /// <summary>An optional texture, tinted by the main colour.</summary>
    public Texture? Texture { get => texture; set => Store(ref texture, value); }

    /// <summary>
    /// An optional fragment shader the surface is drawn with instead of the built-in lit one; it reads the
    /// material's colours and floats as uniforms of the same names.
    /// </summary>
    public FragmentShader? Shader { get => shader; set => Store(ref shader, value); }

    /// <summary>Bumped on every change, so a renderer can tell when to rebuild what it caches.</summary>
    public int Version { get; private set; }

    /// <summary>The colour of a named property; white when the material has no such property.</summary>
    public Color GetColor(string property) => colors.TryGetValue(property, out var c) ? c : Color.white;

    /// <summary>The colour of a named property; <paramref name="fallback"/> when the material has no such property.</summary>
    public Color GetColor(string property, Color fallback) => colors.TryGetValue(property, out var c) ? c : fallback;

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

    private void Store<T>(ref T? asset, T? value) where T : Asset
    {
        if (asset == value) return;
        asset = value;
        Changed();
    }

    private void Changed()
    {
        Version++;
        engine?.NoteVisualChange();
    }

    /// <summary>The named colour properties.</summary>
    public IReadOnlyDictionary<string, Color> Colors => colors;

    /// <summary>The value of a named float property; <paramref name="fallback"/> when the material has no such property.</summary>
    public float GetFloat(string property, float fallback = 0f) => floats.TryGetValue(property, out var v) ? v : fallback;

    /// <summary>Whether the material has a named float property.</summary>
    public bool HasFloat(string property) => floats.ContainsKey(property);

    /// <summary>Sets a named float property, adding it when new.</summary>
    public void SetFloat(string property, float value)
    {
        bool changed = !floats.TryGetValue(property, out var old) || !old.Equals(value);
        floats[property] = value;
        if (changed) Changed();
    }

    /// <summary>The named float properties.</summary>
    public IReadOnlyDictionary<string, float> Floats => floats;
}
