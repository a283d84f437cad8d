#version 330
// The lake: small travelling ripples bend the reflection of the sky and the shore, the water's own colour shows
// where one looks down into it, and the moon and the lantern leave glints on the ripples. Fogged like the rest.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;

uniform vec4 colDiffuse;        // the water's colour (Lake.WaterColor)
uniform vec4 _Deep;             // the colour deep down, looking straight in
uniform float _Ripple;          // how strongly the ripples bend the reflection
uniform float _Speed;           // how fast they travel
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
uniform float skyFlip;
uniform vec4 fogParams;

out vec4 finalColor;

// A rate in radians a second rounded to whole turns a period, so the waves close up where time starts again.
float looped(float rate)
{
    return floor(rate * timePeriod / 6.2831853 + 0.5) * 6.2831853 / timePeriod;
}

// The slope of a few travelling waves: their sum's gradient in x and z.
vec2 slope(vec2 p, float t, float speed)
{
    vec2 g = vec2(0.0);
    vec2 d[4] = vec2[4](vec2(0.8, 0.6), vec2(-0.5, 0.86), vec2(0.96, -0.28), vec2(-0.7, -0.7));
    float k[4] = float[4](1.3, 2.1, 3.4, 5.3);
    float a[4] = float[4](0.5, 0.3, 0.18, 0.1);
    for (int i = 0; i < 4; i++)
    {
        float phase = dot(p, d[i]) * k[i] + t * looped(speed * (1.1 + 0.35 * float(i)));
        g += d[i] * (a[i] * k[i] * cos(phase));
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
    float dist = distance(fragPosition, cameraPosition);
    // Far ripples are finer than a pixel: let them fade so the distance does not shimmer.
    float calm = 1.0 / (1.0 + dist * 0.04);
    vec2 g = slope(fragPosition.xz, time, _Speed) * _Ripple * 0.08 * calm;
    vec3 n = normalize(vec3(-g.x, 1.0, -g.y));
    vec3 v = normalize(cameraPosition - fragPosition);

    vec2 uv = gl_FragCoord.xy / resolution + n.xz * 0.06;
    vec3 mirrored = texture(reflection, clamp(uv, vec2(0.002), vec2(0.998))).rgb;
    float facing = clamp(dot(n, v), 0.0, 1.0);
    float fresnel = 0.25 + 0.75 * pow(1.0 - facing, 4.0);
    vec3 body = mix(_Deep.rgb, colDiffuse.rgb, 0.5 + 0.5 * facing) * (0.35 + 0.65 * ambientSky);
    // Coloured water tints what it mirrors.
    vec3 rgb = mix(body, mirrored * mix(vec3(1.0), colDiffuse.rgb * 2.2, 0.45), fresnel);

    // Glints of the moon and the lantern on the ripples.
    for (int i = 0; i < directionalCount; i++)
    {
        vec3 h = normalize(directionalDirection[i] + v);
        rgb += directionalColor[i] * pow(max(dot(n, h), 0.0), 220.0) * 1.5;
    }
    for (int i = 0; i < pointCount; i++)
    {
        vec3 towards = pointPosition[i] - fragPosition;
        float d = length(towards);
        float reach = clamp(1.0 - d / (pointRange[i] * 2.5), 0.0, 1.0);
        vec3 h = normalize(towards / max(d, 1e-4) + v);
        rgb += pointColor[i] * pow(max(dot(n, h), 0.0), 90.0) * reach * reach * 1.2;
    }
    vec3 haze = mix(fogColor.rgb, fogColorTop.rgb, clamp(gl_FragCoord.y / resolution.y, 0.0, 1.0));
    rgb = mix(rgb, haze, fogAmount(fragPosition));
    finalColor = vec4(rgb, 1.0);
}
