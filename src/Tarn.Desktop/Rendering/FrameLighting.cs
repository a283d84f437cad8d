using System.Numerics;

namespace Tarn.Desktop;

/// <summary>
/// What every program needs to know about the frame being drawn: the lights gathered from the scene walk, the
/// fog, the camera, the time and the target's size. Filled once per frame into fixed arrays (nothing allocated),
/// and uploaded by each <see cref="ShaderProgram"/> the first time it draws in the frame.
/// </summary>
internal sealed class FrameLighting
{
    // A scene without lights gets the soft light that shapes had before scenes could light themselves: an even
    // ambient light and a light from above, in front and to the left.
    private const float DefaultAmbient = 0.6f;
    private const float DefaultDirectional = 0.4f;
    private static readonly Vec3 DefaultTowardsLight = Vector3.Normalize(new Vec3(-0.35f, 0.8f, -0.5f));

    public readonly Vec3[] DirectionalDirection = new Vec3[ShaderSources.MaxDirectionalLights];
    public readonly Vec3[] DirectionalColor = new Vec3[ShaderSources.MaxDirectionalLights];
    public readonly Vec3[] PointPosition = new Vec3[ShaderSources.MaxPointLights];
    public readonly Vec3[] PointColor = new Vec3[ShaderSources.MaxPointLights];
    public readonly float[] PointRange = new float[ShaderSources.MaxPointLights];
    private bool anyLight;

    /// <summary>Changes every frame (and every pass), so a program knows when to upload again.</summary>
    public int Stamp { get; private set; }

    public Vec3 AmbientSky { get; private set; }
    public Vec3 AmbientGround { get; private set; }
    public int DirectionalCount { get; private set; }
    public int PointCount { get; private set; }
    public Vec3 CameraPosition { get; private set; }
    /// <summary>The fog's colour at the bottom of the frame; a fog that takes the sky's colours runs to <see cref="FogColorTop"/> at the top.</summary>
    public Vector4 FogColor { get; private set; }

    /// <summary>The fog's colour at the top of the frame (the sky's top colour, or the fog's own colour again).</summary>
    public Vector4 FogColorTop { get; private set; }

    /// <summary>1 in a pass that sees the sky upside down (a reflection), else 0.</summary>
    public float SkyFlip { get; private set; }

    /// <summary>Start, end, density, and 1 when there is fog.</summary>
    public Vector4 FogParams { get; private set; }

    /// <summary>Surfaces on the negative side of this plane (a·x + b·y + c·z + d &lt; 0) are not drawn; zero draws all.</summary>
    public Vector4 ClipPlane { get; private set; }

    /// <summary>
    /// The shaders' <c>time</c> repeats after this many seconds (an hour); they read it as the <c>timePeriod</c>
    /// uniform, so a loop can be made to close over the wrap.
    /// </summary>
    public const float TimePeriod = 3600f;

    /// <summary>
    /// Seconds of engine time modulo <see cref="TimePeriod"/>, for shaders that move. The engine's time is a double;
    /// as a float it would step in eighths of a second after a few days, where the wrapped time keeps a step of a
    /// quarter of a millisecond.
    /// </summary>
    public float Time { get; private set; }

    /// <summary>Whether a program of this frame took <see cref="Time"/>: the picture then moves with the time alone.</summary>
    public bool TimeRead { get; set; }

    /// <summary>The target's size in pixels.</summary>
    public Vec2 Resolution { get; private set; }

    /// <summary>The first directional light of the walk that casts shadows, or null.</summary>
    public DirectionalLight? ShadowCaster { get; private set; }

    /// <summary>The index among the directional lights of the one whose shadow the pass draws, or −1.</summary>
    public int ShadowLight { get; private set; } = -1;

    /// <summary>World to the shadow map's texture: x and y its place, z its depth, each 0..1.</summary>
    public Matrix4x4 ShadowMatrix { get; private set; }

    /// <summary>Strength, normal offset (world units), depth bias (of the map's depth), and 1 when this pass has shadows.</summary>
    public Vector4 ShadowParams { get; private set; }

    /// <summary>The camera's position and the distance at which the shadow has faded out.</summary>
    public Vector4 ShadowFade { get; private set; }

    /// <summary>Toward the shadowed light.</summary>
    public Vec3 ShadowDirection { get; private set; }

    private Vector4 shadowOn;

    /// <summary>Starts a frame's gathering.</summary>
    public void Begin(Vec3 cameraPosition, double time, int width, int height)
    {
        Stamp++;
        anyLight = false;
        AmbientSky = AmbientGround = Vec3.Zero;
        DirectionalCount = PointCount = 0;
        CameraPosition = cameraPosition;
        Time = Wrap(time);
        Resolution = new Vec2(width, height);
        ClipPlane = Vector4.Zero;
        ShadowCaster = null;
        ShadowLight = -1;
        ShadowParams = shadowOn = Vector4.Zero;
    }

    /// <summary>Seconds of engine time as a shader gets them: modulo <see cref="TimePeriod"/>, and never negative.</summary>
    public static float Wrap(double time)
    {
        double t = time % TimePeriod;
        return (float)(t < 0 ? t + TimePeriod : t);
    }

    /// <summary>Adds a light of the scene walk; lights beyond what a program takes are left out.</summary>
    public void Add(Light light)
    {
        anyLight = true;
        var c = light.Color;
        var strength = new Vec3(c.r, c.g, c.b) * MathF.Max(light.Intensity, 0f);
        switch (light)
        {
            case AmbientLight ambient:
                var g = ambient.GroundColor;
                AmbientSky += strength;
                AmbientGround += new Vec3(g.r, g.g, g.b) * MathF.Max(light.Intensity, 0f);
                break;
            case DirectionalLight directional when DirectionalCount < DirectionalDirection.Length:
                if (directional.Shadows && ShadowCaster is null && directional.ShadowStrength > 0f)
                {
                    ShadowCaster = directional;
                    ShadowLight = DirectionalCount;
                }
                // Surfaces are lit from where the light comes: against its +z.
                DirectionalDirection[DirectionalCount] = -Vector3.Normalize(Vector3.Transform(Vec3.UnitZ, light.Transform.Rotation));
                DirectionalColor[DirectionalCount++] = strength;
                break;
            case PointLight point when PointCount < PointPosition.Length:
                PointPosition[PointCount] = point.Transform.Position;
                PointRange[PointCount] = MathF.Max(point.Range, 1e-3f);
                PointColor[PointCount++] = strength;
                break;
        }
    }

    /// <summary>
    /// Ends the gathering: the default light when the scene has none, and the fog with its colour; a fog without a
    /// colour of its own takes the sky's, from <paramref name="skyBottom"/> at the bottom of the frame to
    /// <paramref name="skyTop"/> at its top, so what the fog swallows melts into the sky behind it.
    /// </summary>
    public void End(Fog? fog, Color skyBottom, Color skyTop)
    {
        if (!anyLight)
        {
            AmbientSky = AmbientGround = new Vec3(DefaultAmbient);
            DirectionalDirection[0] = DefaultTowardsLight;
            DirectionalColor[0] = new Vec3(DefaultDirectional);
            DirectionalCount = 1;
        }
        if (fog is null)
        {
            FogParams = Vector4.Zero;
            return;
        }
        var bottom = fog.Color ?? skyBottom;
        var top = fog.Color ?? skyTop;
        FogColor = new Vector4(bottom.r, bottom.g, bottom.b, 1f);
        FogColorTop = new Vector4(top.r, top.g, top.b, 1f);
        FogParams = new Vector4(fog.Start, fog.End, fog.Density, 1f);
    }

    /// <summary>
    /// Starts another pass over the same lights (the reflection's): a clip plane, the pass's target size and whether
    /// it sees the sky upside down, which leaves the shadows out; programs upload again.
    /// </summary>
    public void SetPass(Vector4 clipPlane, Vec2 resolution, bool mirrored)
    {
        Stamp++;
        ClipPlane = clipPlane;
        Resolution = resolution;
        SkyFlip = mirrored ? 1f : 0f;
        ShadowParams = mirrored ? Vector4.Zero : shadowOn;
    }

    /// <summary>The shadow map drawn for this frame: where it lies and how it is read; programs upload again.</summary>
    public void SetShadow(in Matrix4x4 worldToMap, float strength, float normalOffset, float depthBias, Vec3 camera, float distance)
    {
        Stamp++;
        ShadowMatrix = worldToMap;
        ShadowParams = shadowOn = new Vector4(strength, normalOffset, depthBias, 1f);
        ShadowFade = new Vector4(camera, distance);
        ShadowDirection = DirectionalDirection[ShadowLight];
    }
}
