using System.Numerics;
using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// A GL program with the locations of the frame's uniforms it declares (lights, fog, camera, time, resolution),
/// uploaded once a frame; the built-in lit and batch programs and every material's own shader are one of these.
/// A uniform a program does not declare is skipped.
/// </summary>
internal sealed unsafe class ShaderProgram : IDisposable
{
    private readonly int ambientSky, ambientGround, directionalCount, directionalDirection, directionalColor;
    private readonly int pointCount, pointPosition, pointColor, pointRange;
    private readonly int cameraPosition, fogColor, fogColorTop, skyFlip, fogParams, clipPlane, time, timePeriod, resolution;
    private readonly int emission, emissionColor, additive, fogScale;
    private readonly int shadowMatrix, shadowParams, shadowFade, shadowDirection, shadowLight;
    private readonly Dictionary<string, int> named = new(StringComparer.Ordinal);
    private readonly bool owned;
    private int stamp = int.MinValue;

    /// <summary>The material map the reflection is handed over in; raylib binds it to the program's <c>reflection</c> sampler.</summary>
    public const int ReflectionMap = (int)MaterialMapIndex.Metalness;

    /// <summary>The material map the shadow map is handed over in, bound to the program's <c>shadowMap</c> sampler.</summary>
    public const int ShadowMap = (int)MaterialMapIndex.Normal;

    private ShaderProgram(Shader shader, bool owned)
    {
        Shader = shader;
        this.owned = owned;
        int reflection = Location("reflection");
        if (reflection >= 0 && owned)
        {
            Shader.Locs[(int)ShaderLocationIndex.MapAlbedo + ReflectionMap] = reflection;
            ReadsReflection = true;
        }
        int shadow = Location("shadowMap");
        if (shadow >= 0 && owned)
        {
            Shader.Locs[(int)ShaderLocationIndex.MapAlbedo + ShadowMap] = shadow;
            // NOTE: the shadow sampler keeps a unit of its own even in a frame without shadows: a sampler2DShadow and a
            // sampler2D on one unit make every draw of the program fail.
            int unit = ShadowMap;
            Raylib.SetShaderValue(Shader, shadow, &unit, ShaderUniformDataType.Int);
            ReadsShadow = true;
        }
        shadowMatrix = Location("shadowMatrix");
        shadowParams = Location("shadowParams");
        shadowFade = Location("shadowFade");
        shadowDirection = Location("shadowDirection");
        shadowLight = Location("shadowLight");
        ambientSky = Location("ambientSky");
        ambientGround = Location("ambientGround");
        directionalCount = Location("directionalCount");
        directionalDirection = Location("directionalDirection");
        directionalColor = Location("directionalColor");
        pointCount = Location("pointCount");
        pointPosition = Location("pointPosition");
        pointColor = Location("pointColor");
        pointRange = Location("pointRange");
        cameraPosition = Location("cameraPosition");
        fogColor = Location("fogColor");
        fogColorTop = Location("fogColorTop");
        skyFlip = Location("skyFlip");
        fogParams = Location("fogParams");
        clipPlane = Location("clipPlane");
        time = Location("time");
        timePeriod = Location("timePeriod");
        resolution = Location("resolution");
        emission = Location("emission");
        emissionColor = Location("emissionColor");
        additive = Location("additive");
        fogScale = Location("fogScale");
    }

    /// <summary>The raylib shader.</summary>
    public Shader Shader { get; }

    /// <summary>Whether the program declares the <c>reflection</c> sampler of a <see cref="PlanarReflection"/>.</summary>
    public bool ReadsReflection { get; }

    /// <summary>Whether the program reads the shadow map (the lit one does, a material's shader when it calls <c>shadowAt</c>).</summary>
    public bool ReadsShadow { get; }

    /// <summary>A program of two sources; null when it does not compile or link (raylib's default would stand in).</summary>
    public static ShaderProgram? Load(string vertex, string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault()) return null;
        return new ShaderProgram(shader, owned: true);
    }

    /// <summary>Either program of two sources, or raylib's own unlit one where the GL cannot build it (no GLSL 3.30).</summary>
    public static ShaderProgram LoadOrDefault(string vertex, string fragment) =>
        Load(vertex, fragment) ?? new ShaderProgram(new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() }, owned: false);

    /// <summary>The location of a uniform by name, −1 when the program has none; looked up once per name.</summary>
    public int Location(string name)
    {
        if (named.TryGetValue(name, out int location)) return location;
        location = Raylib.GetShaderLocation(Shader, name);
        named[name] = location;
        return location;
    }

    /// <summary>Uploads the frame's uniforms unless this frame's are in already.</summary>
    public void SetFrame(FrameLighting f)
    {
        if (stamp == f.Stamp) return;
        stamp = f.Stamp;
        SetVec3(ambientSky, f.AmbientSky);
        SetVec3(ambientGround, f.AmbientGround);
        SetInt(directionalCount, f.DirectionalCount);
        SetVec3s(directionalDirection, f.DirectionalDirection, f.DirectionalCount);
        SetVec3s(directionalColor, f.DirectionalColor, f.DirectionalCount);
        SetInt(pointCount, f.PointCount);
        SetVec3s(pointPosition, f.PointPosition, f.PointCount);
        SetVec3s(pointColor, f.PointColor, f.PointCount);
        if (pointRange >= 0 && f.PointCount > 0)
            fixed (float* p = f.PointRange) Raylib.SetShaderValueV(Shader, pointRange, p, ShaderUniformDataType.Float, f.PointCount);
        SetVec3(cameraPosition, f.CameraPosition);
        SetVec4(fogColor, f.FogColor);
        SetVec4(fogColorTop, f.FogColorTop);
        SetFloat(skyFlip, f.SkyFlip);
        SetVec4(fogParams, f.FogParams);
        SetVec4(clipPlane, f.ClipPlane);
        SetInt(shadowLight, f.ShadowParams.W > 0f ? f.ShadowLight : -1);
        SetVec4(shadowParams, f.ShadowParams);
        if (f.ShadowParams.W > 0f)
        {
            if (shadowMatrix >= 0) Raylib.SetShaderValueMatrix(Shader, shadowMatrix, Matrix4x4.Transpose(f.ShadowMatrix));
            SetVec4(shadowFade, f.ShadowFade);
            SetVec3(shadowDirection, f.ShadowDirection);
        }
        SetFloat(time, f.Time);
        SetFloat(timePeriod, FrameLighting.TimePeriod);
        if (time >= 0) f.TimeRead = true;
        if (resolution >= 0)
        {
            var r = f.Resolution;
            Raylib.SetShaderValue(Shader, resolution, &r, ShaderUniformDataType.Vec2);
        }
    }

    /// <summary>
    /// Uploads how a material's surface takes the frame: how much light it ignores, the light of its own, and how
    /// much of the fog it takes (1 all of it, 0 none, for the moon in the sky).
    /// </summary>
    public void SetSurface(float emissionAmount, Color ownLight, float fog)
    {
        SetFloat(emission, emissionAmount);
        SetVec3(emissionColor, new Vec3(ownLight.r, ownLight.g, ownLight.b) * ownLight.a);
        SetFloat(fogScale, fog);
    }

    /// <summary>Uploads how much of the fog what follows takes (the batch program's, between draws).</summary>
    public void SetFog(float fog) => SetFloat(fogScale, fog);

    /// <summary>Tells the batch program whether what follows is blended additively.</summary>
    public void SetAdditive(bool on) => SetFloat(additive, on ? 1f : 0f);

    public void SetFloat(int location, float value)
    {
        if (location >= 0) Raylib.SetShaderValue(Shader, location, &value, ShaderUniformDataType.Float);
    }

    public void SetVec2(int location, Vec2 value)
    {
        if (location >= 0) Raylib.SetShaderValue(Shader, location, &value, ShaderUniformDataType.Vec2);
    }

    public void SetVec4(int location, Vector4 value)
    {
        if (location >= 0) Raylib.SetShaderValue(Shader, location, &value, ShaderUniformDataType.Vec4);
    }

    private void SetInt(int location, int value)
    {
        if (location >= 0) Raylib.SetShaderValue(Shader, location, &value, ShaderUniformDataType.Int);
    }

    private void SetVec3(int location, Vec3 value)
    {
        if (location >= 0) Raylib.SetShaderValue(Shader, location, &value, ShaderUniformDataType.Vec3);
    }

    private void SetVec3s(int location, Vec3[] values, int count)
    {
        if (location < 0 || count == 0) return;
        fixed (Vec3* p = values) Raylib.SetShaderValueV(Shader, location, p, ShaderUniformDataType.Vec3, count);
    }

    public void Dispose()
    {
        if (owned) Raylib.UnloadShader(Shader);
    }
}
