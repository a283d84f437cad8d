#version 330
// The sky round the lake, on a large sphere about the scene: a gradient from the zenith down to a horizon that glows
// toward where the sun went down (or where it stands at golden hour), thin streaks of cloud lit from that side, and
// stars that come out as the sky darkens. Every colour and amount is a material property, so one setting of the time
// of day moves it all. Unfogged: this is what the fog fades into.
in vec3 fragPosition;

uniform vec4 _Zenith;           // straight up
uniform vec4 _Horizon;          // round the horizon, away from the glow
uniform vec4 _Glow;             // the horizon toward the sun
uniform vec4 _CloudLit;         // the clouds' side toward the sun
uniform vec4 _CloudShade;       // their other side
uniform float _GlowHeading;     // degrees from +z toward +x where the glow is strongest
uniform float _GlowWidth;       // how far round the horizon it reaches, 0..1
uniform float _Clouds;          // how much of the sky the streaks cover, 0..1
uniform float _Stars;           // how bright the stars are, 0..1
uniform float time;
uniform float timePeriod;
uniform vec3 cameraPosition;
uniform vec4 clipPlane;

out vec4 finalColor;

float hash(vec2 p)
{
    return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453);
}

float noise(vec2 p)
{
    vec2 i = floor(p), f = fract(p);
    vec2 u = f * f * (3.0 - 2.0 * f);
    return mix(mix(hash(i), hash(i + vec2(1, 0)), u.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), u.x), u.y);
}

float fbm(vec2 p)
{
    float s = 0.0, a = 0.5;
    for (int i = 0; i < 4; i++)
    {
        s += a * noise(p);
        p = p * 2.03 + vec2(17.1, 3.7);
        a *= 0.5;
    }
    return s;
}

// A rate rounded to whole turns a period, so the twinkle closes up where time starts again.
float looped(float rate)
{
    return floor(rate * timePeriod / 6.2831853 + 0.5) * 6.2831853 / timePeriod;
}

void main()
{
    if (dot(vec4(fragPosition, 1.0), clipPlane) < 0.0) discard;
    vec3 d = normalize(fragPosition - cameraPosition);
    float up = clamp(d.y, 0.0, 1.0);

    // Toward the glow: 1 facing it, falling off round the horizon and with height.
    float heading = radians(_GlowHeading);
    vec2 toward = vec2(sin(heading), cos(heading));
    float facing = dot(normalize(d.xz + vec2(1e-5)), toward) * 0.5 + 0.5;
    float glow = pow(facing, mix(8.0, 1.5, clamp(_GlowWidth, 0.0, 1.0))) * exp(-up * 5.0);

    vec3 horizon = mix(_Horizon.rgb, _Glow.rgb, glow);
    vec3 rgb = mix(horizon, _Zenith.rgb, 1.0 - exp(-up * 4.5));
    // Under the horizon (hidden by the hills, and seen in the water far out): the horizon's colour, a little darker.
    rgb = mix(rgb, horizon * 0.8, clamp(-d.y * 6.0, 0.0, 1.0));

    // Streaks of cloud on a flat layer above: stretched along x, thinning toward the horizon and the zenith.
    if (_Clouds > 0.0 && d.y > 0.01)
    {
        vec2 p = d.xz / (d.y + 0.08) * vec2(0.55, 2.4);
        float n = fbm(p + vec2(time * looped(0.004), 0.0));
        float cover = smoothstep(1.0 - _Clouds * 0.55, 1.0 - _Clouds * 0.55 + 0.22, n);
        cover *= smoothstep(0.01, 0.12, d.y) * (1.0 - smoothstep(0.45, 0.9, d.y));
        vec3 cloud = mix(_CloudShade.rgb, _CloudLit.rgb, clamp(glow * 1.6 + 0.15 * n, 0.0, 1.0));
        rgb = mix(rgb, cloud, cover * 0.85);
    }

    // Stars on a grid of cells over the upper sky, one in a few cells, each about a pixel across and twinkling.
    if (_Stars > 0.0 && d.y > 0.0)
    {
        vec2 p = d.xz / (d.y + 0.35) * 70.0;
        vec2 cell = floor(p);
        float h = hash(cell);
        if (h > 0.9)
        {
            vec2 at = cell + vec2(hash(cell + 7.3), hash(cell + 3.1)) * 0.8 + 0.1;
            float px = max(length(fwidth(p)), 1e-4);
            float r = length(p - at) / px;
            float twinkle = 0.7 + 0.3 * sin(time * looped(1.3 + 2.0 * h) + h * 40.0);
            float b = (h - 0.9) / 0.1;
            float star = clamp(1.0 - r * 0.9, 0.0, 1.0) * (0.25 + 0.75 * b * b * b) * twinkle;
            rgb += vec3(0.92, 0.94, 1.0) * star * _Stars * smoothstep(0.05, 0.3, d.y);
        }
    }
    finalColor = vec4(rgb, 1.0);
}
