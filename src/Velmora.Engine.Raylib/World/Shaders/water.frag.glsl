#version 330
in vec3 fragPos;
in vec2 fragTexCoord;
in vec4 fragColor;
uniform vec4 colDiffuse;
uniform float time;
uniform vec3 viewPos;
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 ambient;
uniform vec3 fogColor;
uniform vec2 fogRange;
uniform int fogOn;
uniform vec4 _ShallowColor;
uniform vec4 _DeepColor;
uniform vec4 _FoamColor;
uniform vec4 _SkyReflectColor;
uniform float _Clarity;
uniform float _CausticsStrength;
uniform float _SpecularStrength;
out vec4 finalColor;
// Ripples: a few travelling waves summed into a slope, so the surface's normal moves and the
// sky and sun glints slide over it; the edges of the mesh foam a little.
vec2 slope(vec2 p)
{
    vec2 s = vec2(0.0);
    s += vec2(0.8, 0.6) * cos(dot(p, vec2(0.8, 0.6)) * 1.7 + time * 1.3) * 0.11;
    s += vec2(-0.5, 0.86) * cos(dot(p, vec2(-0.5, 0.86)) * 2.9 + time * 1.9) * 0.07;
    s += vec2(0.95, -0.3) * cos(dot(p, vec2(0.95, -0.3)) * 5.3 + time * 2.7) * 0.04;
    s += vec2(-0.2, -0.98) * cos(dot(p, vec2(-0.2, -0.98)) * 9.1 + time * 3.6) * 0.02;
    return s;
}
void main()
{
    vec2 s = slope(fragPos.xz);
    vec3 n = normalize(vec3(-s.x, 1.0, -s.y));
    vec3 toView = viewPos - fragPos;
    vec3 v = normalize(toView);
    float facing = clamp(dot(n, v), 0.0, 1.0);
    float fresnel = pow(1.0 - facing, 3.0);
    vec3 deep = mix(_DeepColor.rgb, _ShallowColor.rgb, 0.35 + 0.4 * _Clarity);
    vec3 water = mix(deep, _ShallowColor.rgb, facing * (0.4 + 0.6 * _Clarity));
    float caustic = pow(max(0.0, sin(fragPos.x * 3.1 + time * 1.4) * sin(fragPos.z * 2.7 - time * 1.1)), 4.0);
    water += caustic * _CausticsStrength * 0.5;
    vec3 col = mix(water * (ambient + 0.5 * sunColor), _SkyReflectColor.rgb, fresnel * 0.65);
    vec3 h = normalize(-sunDir + v);
    col += sunColor * pow(max(dot(n, h), 0.0), 90.0) * _SpecularStrength * 1.5;
    vec2 e = min(fragTexCoord, 1.0 - fragTexCoord);
    float edge = 1.0 - smoothstep(0.0, 0.06, min(e.x, e.y));
    float foam = edge * (0.6 + 0.4 * sin(time * 2.0 + fragPos.x * 4.0));
    col = mix(col, _FoamColor.rgb, foam * _FoamColor.a * 0.6);
    float alpha = mix(_ShallowColor.a, _DeepColor.a, 1.0 - facing) * colDiffuse.a;
    alpha = max(alpha, foam * 0.8);
    if (fogOn == 1)
    {
        float f = clamp((length(toView) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
        col = mix(col, fogColor, f);
    }
    finalColor = vec4(col, clamp(alpha, 0.0, 1.0));
}
