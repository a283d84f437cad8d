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
    /// The shadow of the directional light that casts one: <c>shadowAt(position, normal)</c> gives 1 where the light
    /// reaches a point of the world (or nothing casts a shadow), down to 1 − its shadow strength in full shadow, with
    /// soft edges (a 3 × 3 filter of the shadow map's depth comparisons) fading out toward the shadow distance.
    /// <c>shadowLight</c> is the index of that light in <c>directionalDirection</c> (−1 for none). The lit shader
    /// declares it, and a material's own shader has it declared ahead of its text (<see cref="MaterialFragment"/>).
    /// </summary>
    /// <remarks>
    /// A point is looked up a little off its surface, along its normal and more so where the light grazes it, and
    /// compared a little nearer the light than it is: enough for a surface never to shadow itself (acne), too little to
    /// part a shadow from what casts it.
    /// </remarks>
    public const string Shadow = """
        uniform sampler2DShadow shadowMap;
        uniform mat4 shadowMatrix;
        uniform vec4 shadowParams;
        uniform vec4 shadowFade;
        uniform vec3 shadowDirection;
        uniform int shadowLight;
        float shadowAt(vec3 position, vec3 normal)
        {
            if (shadowParams.w < 0.5) return 1.0;
            vec3 n = normalize(normal);
            float facing = clamp(dot(n, shadowDirection), 0.0, 1.0);
            vec4 s = shadowMatrix * vec4(position + n * (shadowParams.y * (2.0 - facing)), 1.0);
            vec3 q = s.xyz / s.w;
            if (q.x <= 0.0 || q.x >= 1.0 || q.y <= 0.0 || q.y >= 1.0 || q.z >= 1.0) return 1.0;
            vec2 texel = 1.5 / vec2(textureSize(shadowMap, 0));
            float depth = q.z - shadowParams.z;
            float lit = 0.0;
            for (int y = -1; y <= 1; y++)
                for (int x = -1; x <= 1; x++)
                    lit += texture(shadowMap, vec3(q.xy + vec2(x, y) * texel, depth));
            float away = distance(position, shadowFade.xyz) / max(shadowFade.w, 1e-4);
            float strength = shadowParams.x * (1.0 - smoothstep(0.8, 1.0, away));
            return 1.0 - strength * (1.0 - lit / 9.0);
        }
        """;

    /// <summary>
    /// A material's fragment shader as it is built: <see cref="Shadow"/> declared after its <c>#version</c> (and any
    /// <c>#extension</c> lines that follow it), and a <c>#line</c> so that the compiler's messages keep the file's own
    /// line numbers. A text without a <c>#version</c> line is left as it is (it does not build anyway).
    /// </summary>
    public static string MaterialFragment(string source)
    {
        int at = 0, line = 1;
        bool versioned = false;
        while (at < source.Length)
        {
            int end = source.IndexOf('\n', at);
            int next = end < 0 ? source.Length : end + 1;
            var text = source.AsSpan(at, next - at).Trim();
            bool directive = text.StartsWith("#version", StringComparison.Ordinal) || (versioned && text.StartsWith("#extension", StringComparison.Ordinal));
            if (!directive && (versioned || text.Length > 0 && !text.StartsWith("//", StringComparison.Ordinal))) break;
            versioned |= directive;
            at = next;
            line++;
            if (end < 0) break;
        }
        if (!versioned) return source;
        string head = source[..at];
        if (!head.EndsWith('\n')) head += "\n";
        return head + Shadow + "\n#line " + line.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n" + source[at..];
    }

    /// <summary>
    /// Per-pixel diffuse light from the scene's ambient, directional and point lights (the shadowed one darkened where
    /// its shadow falls), emission that light does not darken, and distance fog.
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
        """ + "\n" + FogAndClip + "\n" + Shadow + "\n" + """
        out vec4 finalColor;
        void main()
        {
            if (dot(vec4(fragPosition, 1.0), clipPlane) < 0.0) discard;
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            float shadow = shadowLight >= 0 ? shadowAt(fragPosition, n) : 1.0;
            for (int i = 0; i < directionalCount; i++)
                light += directionalColor[i] * max(dot(n, directionalDirection[i]), 0.0) * (i == shadowLight ? shadow : 1.0);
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

    /// <summary>
    /// The vertex shader of the shadow map's pass and of the picture-wide passes: positions only. The shadow map's
    /// fragment shader writes nothing but depth; the picture-wide passes draw one rectangle over their whole target
    /// and read their sources at the pixel's own place (<c>gl_FragCoord</c> over <c>targetSize</c>), whatever their size.
    /// </summary>
    public const string PositionVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>The shadow map's pass: only depth is written.</summary>
    public const string DepthFragment = """
        #version 330
        void main() { }
        """;

    /// <summary>
    /// The bloom's first step: half the picture's size, each pixel the mean of a 4 × 4 block of the picture, of which
    /// only what is brighter than the threshold is kept (with a narrow soft knee below it, so the glow does not start
    /// at a hard edge), stretched so that pure white keeps all of its light.
    /// </summary>
    public const string BloomPrefilter = """
        #version 330
        uniform sampler2D source;
        uniform vec2 sourceTexel;
        uniform vec2 targetSize;
        uniform vec2 threshold;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = gl_FragCoord.xy / targetSize;
            vec3 c = texture(source, uv + vec2(-1.0, -1.0) * sourceTexel).rgb + texture(source, uv + vec2(1.0, -1.0) * sourceTexel).rgb
                   + texture(source, uv + vec2(-1.0, 1.0) * sourceTexel).rgb + texture(source, uv + vec2(1.0, 1.0) * sourceTexel).rgb;
            c *= 0.25;
            float bright = max(c.r, max(c.g, c.b));
            float knee = threshold.y;
            float soft = clamp(bright - threshold.x + knee, 0.0, 2.0 * knee);
            soft = soft * soft / (4.0 * knee + 1e-5);
            // What lies above the threshold, stretched so that white glows in full whatever the threshold.
            float keep = max(soft, bright - threshold.x) / max(bright * max(1.0 - threshold.x, 0.05), 1e-5);
            finalColor = vec4(c * keep, 1.0);
        }
        """;

    /// <summary>A step down the bloom's chain of half sizes: a five-tap filter that widens the glow as it shrinks.</summary>
    public const string BloomDown = """
        #version 330
        uniform sampler2D source;
        uniform vec2 sourceTexel;
        uniform vec2 targetSize;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = gl_FragCoord.xy / targetSize;
            vec3 c = texture(source, uv).rgb * 4.0;
            c += texture(source, uv + vec2(-1.0, -1.0) * sourceTexel).rgb;
            c += texture(source, uv + vec2(1.0, -1.0) * sourceTexel).rgb;
            c += texture(source, uv + vec2(-1.0, 1.0) * sourceTexel).rgb;
            c += texture(source, uv + vec2(1.0, 1.0) * sourceTexel).rgb;
            finalColor = vec4(c / 8.0, 1.0);
        }
        """;

    /// <summary>
    /// A step back up: the smaller level spread with an eight-tap tent over the one its size, mixed by
    /// <c>scatter</c> (how much of the wider glow is kept), so the levels' shares add to one.
    /// </summary>
    public const string BloomUp = """
        #version 330
        uniform sampler2D source;
        uniform sampler2D base;
        uniform vec2 sourceTexel;
        uniform vec2 targetSize;
        uniform float scatter;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = gl_FragCoord.xy / targetSize;
            vec2 h = sourceTexel * 0.5;
            vec3 c = texture(source, uv + vec2(-2.0 * h.x, 0.0)).rgb + texture(source, uv + vec2(2.0 * h.x, 0.0)).rgb
                   + texture(source, uv + vec2(0.0, -2.0 * h.y)).rgb + texture(source, uv + vec2(0.0, 2.0 * h.y)).rgb;
            c += 2.0 * (texture(source, uv + vec2(-h.x, h.y)).rgb + texture(source, uv + vec2(h.x, h.y)).rgb
                      + texture(source, uv + vec2(-h.x, -h.y)).rgb + texture(source, uv + vec2(h.x, -h.y)).rgb);
            finalColor = vec4(mix(texture(base, uv).rgb, c / 12.0, scatter), 1.0);
        }
        """;

    /// <summary>
    /// The last pass, over the frame's own target: the picture plus its glow, then the grade (exposure in stops,
    /// contrast about mid grey, saturation, tint, vignette), with a dither of under half a step of a byte so that the
    /// smooth glow and vignette do not band.
    /// </summary>
    public const string Composite = """
        #version 330
        uniform sampler2D scene;
        uniform sampler2D bloom;
        uniform vec2 targetSize;
        uniform float bloomIntensity;
        uniform vec4 grade;
        uniform vec4 tint;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = gl_FragCoord.xy / targetSize;
            vec4 picture = texture(scene, uv);
            vec3 c = picture.rgb;
            if (bloomIntensity > 0.0) c += texture(bloom, uv).rgb * bloomIntensity;
            c *= exp2(grade.x);
            c = (c - 0.5) * grade.y + 0.5;
            float grey = dot(c, vec3(0.2126, 0.7152, 0.0722));
            c = mix(vec3(grey), c, grade.z);
            c *= tint.rgb;
            vec2 fromCentre = (uv - 0.5) * vec2(targetSize.x / targetSize.y, 1.0);
            c *= 1.0 - grade.w * smoothstep(0.25, 0.85, length(fromCentre) * 1.2);
            float noise = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
            c += (noise - 0.5) / 255.0;
            finalColor = vec4(clamp(c, 0.0, 1.0), picture.a);
        }
        """;
}
