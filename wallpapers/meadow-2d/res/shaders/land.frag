#version 330
// A layer of the land: its picture in the light of the day (_Daylight, the time of day) and of the land's own
// colour (colDiffuse), the top of it swaying in the wind by _Sway (grass and tree tops; 0 keeps it still).
in vec2 fragTexCoord;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _Daylight;
uniform float _Sway;
uniform float time;              // seconds, from 0 to timePeriod and again
uniform float timePeriod;

out vec4 finalColor;

// A rate in radians a second rounded to whole turns a period, so the sway closes up where time starts again.
float looped(float rate)
{
    return floor(rate * timePeriod / 6.2831853 + 0.5) * 6.2831853 / timePeriod;
}

void main()
{
    vec2 uv = fragTexCoord;
    // The picture's top is v = 0: blades bend there most and not at all down at their roots.
    float bend = pow(clamp(1.0 - uv.y * 1.6, 0.0, 1.0), 2.0);
    float gust = 0.6 + 0.4 * sin(time * looped(0.37) + uv.x * 3.0);
    uv.x += _Sway * 0.0035 * bend * gust * sin(time * looped(1.9) + uv.x * 260.0 + uv.y * 9.0);
    vec4 c = textureGrad(texture0, uv, dFdx(fragTexCoord), dFdy(fragTexCoord)) * colDiffuse;
    finalColor = vec4(c.rgb * _Daylight.rgb, c.a);
}
