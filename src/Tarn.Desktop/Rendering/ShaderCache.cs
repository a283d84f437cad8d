using System.Numerics;

namespace Tarn.Desktop;

/// <summary>
/// The GL programs of materials' own fragment shaders, each built once with the mesh vertex shader and freed when
/// the engine unloads the shader. A shader that does not compile or link is logged once, with the compiler's
/// message and the file and line, and its materials are drawn plain; a frame never retries it.
/// </summary>
/// <remarks>
/// The uniforms a shader reads: <c>time</c> (seconds), <c>resolution</c> (the target in pixels), <c>texture0</c>
/// (the material's texture, premultiplied), <c>colDiffuse</c> (its main colour, premultiplied), one
/// <c>uniform vec4</c> per colour property and one <c>uniform float</c> per float property of the material under
/// the property's name, and the frame's lights, fog and <c>cameraPosition</c> as the built-in lit shader has them.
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

    protected override ShaderProgram? Load(FragmentShader shader)
    {
        string source;
        try
        {
            source = File.ReadAllText(shader.FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine?.Log.Warning($"The shader '{shader.Name}' cannot be read ({ex.Message}); its materials are drawn plain.");
            return null;
        }
        if (!ShaderCompiler.TryCompileFragment(source, out string log))
        {
            Engine?.Log.Warning($"The shader '{shader.Name}' does not compile, so its materials are drawn plain: {Describe(shader.FilePath, log)}");
            return null;
        }
        var program = ShaderProgram.Load(ShaderSources.MeshVertex, source);
        if (program is null)
            Engine?.Log.Warning($"The shader '{shader.Name}' ({shader.FilePath}) does not link with the mesh vertex shader, whose outputs are fragPosition, fragTexCoord, fragNormal and fragColor; its materials are drawn plain.");
        return program;
    }

    protected override void Free(ShaderProgram? program) => program?.Dispose();

    /// <summary>The compiler's first message as "file(line,col): message".</summary>
    public static string Describe(string file, string log)
    {
        var messages = ShaderCompiler.Parse(log);
        if (messages.Count == 0) return $"{file}: the compiler gave no message";
        var m = messages[0];
        return m.Line > 0 ? $"{file}({m.Line},{m.Column}): {m.Text}" : $"{file}: {m.Text}";
    }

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
