#version 330
// The band of clouds drifting by, wrapping round as it goes: the picture scrolls at _Drift of its width a second,
// in the clouds' colour (colDiffuse, the user's) and the light of the day (_Daylight).
in vec2 fragTexCoord;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _Daylight;
uniform float _Drift;
uniform float time;              // seconds, from 0 to timePeriod and again
uniform float timePeriod;

out vec4 finalColor;

void main()
{
    // Whole widths a period, so the band closes up where time starts again.
    float drift = floor(_Drift * timePeriod + 0.5) / timePeriod;
    vec2 uv = vec2(fragTexCoord.x + time * drift, fragTexCoord.y);
    // Gradients of the unwrapped coordinates keep the wrap from picking a blurry mip level along a seam.
    vec4 c = textureGrad(texture0, vec2(fract(uv.x), uv.y), dFdx(uv), dFdy(uv)) * colDiffuse;
    finalColor = vec4(c.rgb * _Daylight.rgb, c.a);
}
