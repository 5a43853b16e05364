#version 330
in vec3 dir;
uniform float time;
uniform vec3 _ZenithColor;
uniform vec3 _HorizonColor;
uniform vec3 _WarmHorizonColor;
uniform vec3 _GroundColor;
uniform vec3 _SunColor;
uniform vec3 _CloudColor;
uniform vec3 _CloudShadowColor;
uniform vec3 _SunDir;
uniform float _SunSize;
uniform float _CloudDensity;
uniform float _StarIntensity;
uniform float _SnowBlend;
out vec4 finalColor;
float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
float noise(vec2 p)
{
    vec2 i = floor(p); vec2 f = fract(p);
    f = f * f * (3.0 - 2.0 * f);
    return mix(mix(hash(i), hash(i + vec2(1, 0)), f.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), f.x), f.y);
}
// Zenith to horizon, warmer towards the sun; the ground below; a sun disc with a halo; drifting
// clouds on a dome; stars that show where the sky is dark.
void main()
{
    vec3 d = normalize(dir);
    vec3 sun = normalize(_SunDir + vec3(0.0, 1e-5, 0.0));
    float up = d.y;
    float toSun = max(dot(d, sun), 0.0);
    vec3 horizon = mix(_HorizonColor, _WarmHorizonColor, pow(toSun, 4.0));
    vec3 sky = mix(horizon, _ZenithColor, pow(clamp(up, 0.0, 1.0), 0.55));
    sky = mix(sky, _GroundColor, smoothstep(0.0, -0.08, up));
    if (up > -0.02)
    {
        vec2 uv = d.xz / max(up + 0.12, 0.06) * 1.4 + vec2(time * 0.006, time * 0.002);
        float c = noise(uv) * 0.55 + noise(uv * 2.3) * 0.3 + noise(uv * 5.1) * 0.15;
        float cover = smoothstep(1.0 - _CloudDensity, 1.1 - _CloudDensity * 0.5, c) * smoothstep(-0.02, 0.2, up);
        vec3 cloud = mix(_CloudShadowColor, _CloudColor, clamp(c * 1.3 + toSun * 0.3, 0.0, 1.0));
        sky = mix(sky, cloud, cover * 0.85);
        float star = step(0.9975, hash(floor(d.xz / max(up, 0.05) * 180.0))) * _StarIntensity * smoothstep(0.05, 0.3, up) * (1.0 - cover);
        sky += vec3(star);
    }
    float r = _SunSize * 1.6;
    float disc = smoothstep(cos(r * 1.25), cos(r), toSun);
    sky += _SunColor * (disc + pow(toSun, 64.0) * 0.35);
    sky = mix(sky, vec3(dot(sky, vec3(0.33))) * vec3(0.95, 0.98, 1.05), _SnowBlend * 0.35);
    finalColor = vec4(sky, 1.0);
}
