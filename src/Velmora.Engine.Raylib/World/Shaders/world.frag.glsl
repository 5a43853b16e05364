#version 330
in vec3 fragPos;
in vec3 fragNormal;
in vec4 fragColor;
uniform vec4 colDiffuse;
#ifdef SHINE
// Equipment shine: the sphere map, and how strong, how bright and how fast its sheen runs.
uniform sampler2D texture1;
uniform float shinePower;
uniform float shineGain;
uniform float shineSpeed;
uniform float shineTime;
#endif
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 ambSky;
uniform vec3 ambEquator;
uniform vec3 ambGround;
uniform vec3 viewPos;
uniform vec3 fogColor;
uniform vec2 fogRange;
uniform int fogOn;
uniform int pointCount;
uniform vec3 pointPos[8];
uniform vec3 pointColor[8];
uniform float pointRange[8];
out vec4 finalColor;
void main()
{
    vec3 n = normalize(fragNormal);
    vec3 toView = viewPos - fragPos;
    if (dot(n, toView) < 0.0) n = -n;
    vec3 amb = n.y >= 0.0 ? mix(ambEquator, ambSky, n.y) : mix(ambEquator, ambGround, -n.y);
    vec3 light = amb + sunColor * max(dot(n, -sunDir), 0.0);
    for (int i = 0; i < pointCount; i++)
    {
        vec3 d = pointPos[i] - fragPos;
        float dist = length(d);
        float att = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
        light += pointColor[i] * att * att * max(dot(n, d / max(dist, 0.0001)), 0.0);
    }
    vec4 base = fragColor * colDiffuse;
    vec3 col = base.rgb * light;
#ifdef SHINE
    // The reflection looked up in the sphere map, drifting sideways with time: a sheen that runs
    // over the metal as the wearer moves or the camera turns.
    vec3 r = reflect(-normalize(toView), n);
    float m = 2.0 * sqrt(r.x * r.x + r.y * r.y + (r.z + 1.0) * (r.z + 1.0));
    vec2 uv = r.xy / max(m, 0.0001) + 0.5 + vec2(shineTime * shineSpeed, 0.0);
    vec3 shine = texture(texture1, uv).rgb * shinePower * shineGain;
    col += shine * (0.35 + 0.65 * min(light, vec3(1.0)));
#endif
    if (fogOn == 1)
    {
        float f = clamp((length(toView) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
        col = mix(col, fogColor, f);
    }
    finalColor = vec4(col, base.a);
}
