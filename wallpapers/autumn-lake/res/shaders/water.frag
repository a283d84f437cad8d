#version 330
// The lake: small travelling ripples bend the reflection of the sky and the shore, the water's own colour shows
// where one looks down into it, and the key light (the moon, the low sun) leaves a path of glints on the ripples.
// Each ripple fades out where a pixel spans a good part of its wavelength, so the far water is calm instead of
// shimmering, while the long swells still break up what it mirrors all the way out. Shadows of the pier and the
// trees darken it; it is fogged like the rest.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;

uniform vec4 colDiffuse;        // the water's colour (Lake.WaterColor)
uniform vec4 _Deep;             // the colour deep down, looking straight in
uniform float _Ripple;          // how strongly the ripples bend the reflection
uniform float _Speed;           // how fast they travel
uniform vec4 _GlintColor;       // the light of the moon or the sun on the ripples
uniform float _GlintHeading;    // where that moon or sun stands: degrees from +z toward +x
uniform float _GlintElevation;  // and degrees above the horizon
uniform float time;              // seconds, from 0 to timePeriod and again
uniform float timePeriod;
uniform vec2 resolution;
uniform sampler2D reflection;
uniform vec3 cameraPosition;
uniform vec3 ambientSky;
uniform int directionalCount;
uniform vec3 directionalDirection[4];
uniform vec3 directionalColor[4];
uniform int pointCount;
uniform vec3 pointPosition[8];
uniform vec3 pointColor[8];
uniform float pointRange[8];
uniform vec4 fogColor;
uniform vec4 fogColorTop;
uniform vec4 fogParams;

out vec4 finalColor;

// A rate in radians a second rounded to whole turns a period, so the waves close up where time starts again.
float looped(float rate)
{
    return floor(rate * timePeriod / 6.2831853 + 0.5) * 6.2831853 / timePeriod;
}

// The slope of a few travelling waves, their sum's gradient in x and z, each faded by how much of its wavelength
// one pixel spans (footprint: the pixel's size on the water along each axis).
vec2 slope(vec2 p, vec2 footprint, float t, float speed)
{
    const int N = 6;
    vec2 d[N] = vec2[N](vec2(0.8, 0.6), vec2(-0.5, 0.86), vec2(0.96, -0.28), vec2(-0.7, -0.7), vec2(0.2, 0.98), vec2(-0.95, 0.3));
    float k[N] = float[N](0.55, 1.3, 2.1, 3.4, 5.3, 8.1);
    float a[N] = float[N](0.9, 0.5, 0.3, 0.18, 0.1, 0.06);
    vec2 g = vec2(0.0);
    for (int i = 0; i < N; i++)
    {
        float across = length(d[i] * footprint) * k[i];
        float keep = clamp(1.6 - across, 0.0, 1.0);
        float phase = dot(p, d[i]) * k[i] + t * looped(speed * (0.8 + 0.35 * float(i)));
        g += d[i] * (a[i] * k[i] * cos(phase) * keep);
    }
    return g;
}

float fogAmount(vec3 p)
{
    if (fogParams.w < 0.5) return 0.0;
    float d = max(distance(p, cameraPosition) - fogParams.x, 0.0);
    if (fogParams.z > 0.0) return 1.0 - exp(-fogParams.z * d);
    return clamp(d / max(fogParams.y - fogParams.x, 1e-4), 0.0, 1.0);
}

void main()
{
    vec2 footprint = vec2(length(vec2(dFdx(fragPosition.x), dFdy(fragPosition.x))), length(vec2(dFdx(fragPosition.z), dFdy(fragPosition.z))));
    vec2 g = slope(fragPosition.xz, footprint, time, _Speed) * _Ripple * 0.05;
    vec3 n = normalize(vec3(-g.x, 1.0, -g.y));
    vec3 v = normalize(cameraPosition - fragPosition);
    float facing = clamp(dot(n, v), 0.0, 1.0);

    // What it mirrors, bent by the ripples: far more up and down than across, as the water is seen flat on.
    float along = 1.0 - clamp(v.y, 0.0, 1.0);
    vec2 uv = gl_FragCoord.xy / resolution + vec2(n.x * 0.04, n.z * (0.04 + 0.5 * along * along));
    vec3 mirrored = texture(reflection, clamp(uv, vec2(0.002), vec2(0.998))).rgb;
    float fresnel = 0.25 + 0.75 * pow(1.0 - facing, 4.0);
    float shade = shadowLight >= 0 ? shadowAt(fragPosition, vec3(0.0, 1.0, 0.0)) : 1.0;
    vec3 body = mix(_Deep.rgb, colDiffuse.rgb, 0.5 + 0.5 * facing) * (0.35 + 0.65 * ambientSky) * mix(1.0, shade, 0.5);
    // The lantern lights the water under it a little.
    for (int i = 0; i < pointCount; i++)
    {
        float d = distance(pointPosition[i], fragPosition);
        float reach = clamp(1.0 - d / pointRange[i], 0.0, 1.0);
        body += pointColor[i] * colDiffuse.rgb * reach * reach * 0.25;
    }
    // Coloured water tints what it mirrors.
    vec3 rgb = mix(body, mirrored * mix(vec3(1.0), colDiffuse.rgb * 2.2, 0.45), fresnel);

    // A path of glints toward the moon or the sun, on the ripples only, out of the shadows. It has a direction of its
    // own: the key light may stand higher than the disc to light the land, but the glints lie under the disc.
    float heading = radians(_GlintHeading), elevation = radians(_GlintElevation);
    vec3 towardLight = vec3(sin(heading) * cos(elevation), sin(elevation), cos(heading) * cos(elevation));
    vec3 h = normalize(towardLight + v);
    float glint = pow(max(dot(n, h), 0.0), 300.0);
    // Broken into bands by the finer ripples, as a path of light on water is.
    float bands = 0.35 + 0.65 * smoothstep(-0.2, 0.8, sin(dot(fragPosition.xz, vec2(0.4, 3.1)) + time * looped(1.7 * _Speed)));
    rgb += _GlintColor.rgb * glint * bands * shade * 0.9;
    vec3 haze = mix(fogColor.rgb, fogColorTop.rgb, clamp(gl_FragCoord.y / resolution.y, 0.0, 1.0));
    rgb = mix(rgb, haze, fogAmount(fragPosition));
    finalColor = vec4(rgb, 1.0);
}
