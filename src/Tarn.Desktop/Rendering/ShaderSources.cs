namespace Tarn.Desktop;

/// <summary>
/// The GLSL of the renderer's own programs: the mesh vertex shader that every mesh program (the built-in lit one
/// and a material's own fragment shader) shares, the lit fragment shader, and the program of the immediate-mode
/// batch that sprites, particles, quads and text go through. Colours are premultiplied everywhere.
/// </summary>
internal static class ShaderSources
{
    /// <summary>The most directional and point lights a program takes; further ones are left out.</summary>
    public const int MaxDirectionalLights = 4;

    /// <inheritdoc cref="MaxDirectionalLights"/>
    public const int MaxPointLights = 8;

    /// <summary>
    /// Gives a mesh fragment shader its inputs in the scene's frame: world position, texture coordinates, world
    /// normal (smooth where the mesh's normals are) and the vertex colour (white for meshes without colours).
    /// </summary>
    public const string MeshVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Fog and the reflection pass's clip plane, shared by the lit and the batch fragment shaders. The fog's colour
    // runs from fogColor at the bottom of the frame to fogColorTop at its top, as the sky behind does.
    private const string FogAndClip = """
        uniform vec3 cameraPosition;
        uniform vec4 fogColor;
        uniform vec4 fogColorTop;
        uniform float skyFlip;
        uniform vec2 resolution;
        uniform vec4 fogParams;
        uniform vec4 clipPlane;
        uniform float fogScale;
        float fogAmount(vec3 p)
        {
            if (fogParams.w < 0.5) return 0.0;
            float d = max(distance(p, cameraPosition) - fogParams.x, 0.0);
            float f = fogParams.z > 0.0 ? 1.0 - exp(-fogParams.z * d) : clamp(d / max(fogParams.y - fogParams.x, 1e-4), 0.0, 1.0);
            return f * fogScale;
        }
        vec3 fogTint()
        {
            float t = clamp(gl_FragCoord.y / max(resolution.y, 1.0), 0.0, 1.0);
            return mix(fogColor.rgb, fogColorTop.rgb, skyFlip > 0.5 ? 1.0 - t : t);
        }
        """;

    /// <summary>
    /// Per-pixel diffuse light from the scene's ambient, directional and point lights, emission that light does not
    /// darken, and distance fog.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform int directionalCount;
        uniform vec3 directionalDirection[4];
        uniform vec3 directionalColor[4];
        uniform int pointCount;
        uniform vec3 pointPosition[8];
        uniform vec3 pointColor[8];
        uniform float pointRange[8];
        uniform float emission;
        uniform vec3 emissionColor;
        """ + "\n" + FogAndClip + "\n" + """
        out vec4 finalColor;
        void main()
        {
            if (dot(vec4(fragPosition, 1.0), clipPlane) < 0.0) discard;
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            for (int i = 0; i < directionalCount; i++)
                light += directionalColor[i] * max(dot(n, directionalDirection[i]), 0.0);
            for (int i = 0; i < pointCount; i++)
            {
                vec3 towards = pointPosition[i] - fragPosition;
                float d = length(towards);
                float fade = clamp(1.0 - d / pointRange[i], 0.0, 1.0);
                light += pointColor[i] * (fade * fade) * max(dot(n, towards / max(d, 1e-4)), 0.0);
            }
            vec3 rgb = albedo.rgb * mix(light, vec3(1.0), clamp(emission, 0.0, 1.0)) + emissionColor * albedo.a;
            rgb = mix(rgb, fogTint() * albedo.a, fogAmount(fragPosition));
            finalColor = vec4(rgb, albedo.a);
        }
        """;

    /// <summary>
    /// The immediate-mode batch in the 3D pass: raylib hands it vertices already in world space (the view is the
    /// only matrix left on the stack), so the world position goes straight to the fog.
    /// </summary>
    public const string BatchVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vertexPosition;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Unlit, fogged pictures; an additive glow fades to nothing in the fog instead of to its colour.</summary>
    public const string BatchFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float additive;
        """ + "\n" + FogAndClip + "\n" + """
        out vec4 finalColor;
        void main()
        {
            if (dot(vec4(fragPosition, 1.0), clipPlane) < 0.0) discard;
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float f = fogAmount(fragPosition);
            c.rgb = additive > 0.5 ? c.rgb * (1.0 - f) : mix(c.rgb, fogTint() * c.a, f);
            finalColor = c;
        }
        """;
}
