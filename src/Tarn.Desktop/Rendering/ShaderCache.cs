using System.Numerics;

namespace Tarn.Desktop;

/// <summary>
/// The GL programs of materials' own fragment shaders, each built once with the mesh vertex shader and freed when
/// the engine unloads the shader. A shader past the limits of its text (<see cref="ShaderLimits"/>), or one the
/// bounded build in a child refuses (<see cref="ShaderBuildCheck"/>: it does not compile or link, or takes too long or
/// too much memory to build), is logged once, with the file and line, and its materials are drawn plain; a frame never
/// retries it.
/// </summary>
/// <remarks>
/// The uniforms a shader reads: <c>time</c> (seconds, wrapping to 0 every <c>timePeriod</c>, an hour:
/// <see cref="FrameLighting.TimePeriod"/>), <c>resolution</c> (the target in pixels), <c>texture0</c>
/// (the material's texture, premultiplied), <c>colDiffuse</c> (its main colour, premultiplied), one
/// <c>uniform vec4</c> per colour property and one <c>uniform float</c> per float property of the material under
/// the property's name, and the frame's lights, fog and <c>cameraPosition</c> as the built-in lit shader has them;
/// <c>shadowAt(position, normal)</c> and its uniforms are declared ahead of the text (<see cref="ShaderSources.MaterialFragment"/>).
/// Its inputs are <c>fragPosition</c>, <c>fragTexCoord</c>, <c>fragNormal</c> (world space) and <c>fragColor</c>;
/// it writes a premultiplied colour.
/// </remarks>
internal sealed class ShaderCache : GpuAssetCache<FragmentShader, ShaderProgram?>
{
    private readonly Dictionary<Material, Binding> bindings = new(ReferenceEqualityComparer.Instance);

    /// <summary>The program of a shader, or null when it does not build (the caller draws the plain material).</summary>
    public ShaderProgram? Get(FragmentShader shader) => GetOrLoad(shader);

    /// <summary>Uploads a material's colours and floats to the uniforms of the same names; re-read only when the material changes.</summary>
    public void SetMaterial(ShaderProgram program, Material material)
    {
        if (!bindings.TryGetValue(material, out var binding) || !ReferenceEquals(binding.Program, program))
        {
            if (bindings.Count > 1024) bindings.Clear();
            bindings[material] = binding = new Binding(program);
        }
        binding.Upload(material);
    }

    // The text read when the asset was made is the one checked and built. It is held to the limits, then built in a
    // child within bounds of time and memory, and only then handed to this process's driver; a shader that could not
    // be checked is not built either.
    protected override ShaderProgram? Load(FragmentShader shader)
    {
        string source;
        try
        {
            source = shader.ReadSource();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine?.Log.Warning($"The shader '{shader.Name}' cannot be read ({ex.Message}); its materials are drawn plain.");
            return null;
        }
        var problems = ShaderBuildCheck.Problems(source, build: true, out string notChecked);
        if (problems.Count > 0)
        {
            var p = problems[0];
            string at = p.Line > 0 ? $"{shader.FilePath}({p.Line},{p.Column})" : shader.FilePath;
            Engine?.Log.Warning($"The shader '{shader.Name}' {p.Summary}, so its materials are drawn plain: {at}: {p.Detail}");
            return null;
        }
        if (notChecked.Length > 0)
        {
            Engine?.Log.Warning($"The shader '{shader.Name}' ({shader.FilePath}) could not be checked, so it is not built and its materials are drawn plain: {notChecked}");
            return null;
        }
        var program = ShaderProgram.Load(ShaderSources.MeshVertex, ShaderSources.MaterialFragment(source));
        if (program is null)
            Engine?.Log.Warning($"The shader '{shader.Name}' ({shader.FilePath}) does not link with the mesh vertex shader, whose outputs are fragPosition, fragTexCoord, fragNormal and fragColor; its materials are drawn plain.");
        return program;
    }

    protected override void Free(ShaderProgram? program) => program?.Dispose();

    public override void Dispose()
    {
        bindings.Clear();
        base.Dispose();
    }

    // A material's properties as one program's uniform locations and values, rebuilt when the material changes.
    private sealed class Binding(ShaderProgram program)
    {
        private int version = -1;
        private int[] colorLocations = [];
        private Vector4[] colors = [];
        private int[] floatLocations = [];
        private float[] floats = [];

        public ShaderProgram Program => program;

        public void Upload(Material material)
        {
            if (version != material.Version) Read(material);
            for (int i = 0; i < colors.Length; i++) program.SetVec4(colorLocations[i], colors[i]);
            for (int i = 0; i < floats.Length; i++) program.SetFloat(floatLocations[i], floats[i]);
        }

        private void Read(Material material)
        {
            version = material.Version;
            if (colors.Length != material.Colors.Count)
            {
                colors = new Vector4[material.Colors.Count];
                colorLocations = new int[colors.Length];
            }
            int i = 0;
            foreach (var (name, c) in material.Colors)
            {
                colorLocations[i] = program.Location(name);
                colors[i++] = new Vector4(c.r, c.g, c.b, c.a);
            }
            if (floats.Length != material.Floats.Count)
            {
                floats = new float[material.Floats.Count];
                floatLocations = new int[floats.Length];
            }
            i = 0;
            foreach (var (name, value) in material.Floats)
            {
                floatLocations[i] = program.Location(name);
                floats[i++] = value;
            }
        }
    }
}
