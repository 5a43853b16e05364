#version 330
in vec3 fragPos;
in vec3 fragNormal;
in vec4 fragColor;
uniform vec4 colDiffuse;
uniform sampler2D texture1;
uniform vec3 fogColor;
#include "world-light.glsl"
uniform float shinePower;
uniform float shineGain;
uniform float shineSpeed;
uniform float shineTime;
out vec4 finalColor;
void main()
{
    vec3 n = normalize(fragNormal);
    vec3 toView = viewPos - fragPos;
    vec3 light = WorldLight(fragPos, n);
    vec4 base = fragColor * colDiffuse;
    vec3 col = base.rgb * light;
    // The reflection looked up in the sphere map, drifting sideways with time: a sheen that runs
    // over the metal as the wearer moves or the camera turns.
    vec3 r = reflect(-normalize(toView), n);
    float m = 2.0 * sqrt(r.x * r.x + r.y * r.y + (r.z + 1.0) * (r.z + 1.0));
    vec2 uv = r.xy / max(m, 0.0001) + 0.5 + vec2(shineTime * shineSpeed, 0.0);
    vec3 shine = texture(texture1, uv).rgb * shinePower * shineGain;
    col += shine * (0.35 + 0.65 * min(light, vec3(1.0)));
    finalColor = vec4(mix(col, fogColor, WorldFog(fragPos)), base.a);
}
