// Light and fog of a world vertex, shared by the plain and the skinning vertex stages. Worked
// out per vertex: the software rasteriser spends most of a frame in the fragment stage, and the
// low, flat-faced meshes of the world look the same lit at their corners.
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 ambSky;
uniform vec3 ambEquator;
uniform vec3 ambGround;
uniform vec3 viewPos;
uniform vec2 fogRange;
uniform int fogOn;
uniform int pointCount;
uniform vec3 pointPos[8];
uniform vec3 pointColor[8];
uniform float pointRange[8];
out vec3 fragLight;
out float fragFog;
void LightVertex(vec3 pos, vec3 n)
{
    vec3 toView = viewPos - pos;
    // Faces drawn from both sides are lit on the side the camera sees.
    if (dot(n, toView) < 0.0) n = -n;
    vec3 amb = n.y >= 0.0 ? mix(ambEquator, ambSky, n.y) : mix(ambEquator, ambGround, -n.y);
    vec3 light = amb + sunColor * max(dot(n, -sunDir), 0.0);
    for (int i = 0; i < pointCount; i++)
    {
        vec3 d = pointPos[i] - pos;
        float dist = length(d);
        float att = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
        light += pointColor[i] * att * att * max(dot(n, d / max(dist, 0.0001)), 0.0);
    }
    fragLight = light;
    fragFog = fogOn == 1 ? clamp((length(toView) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0) : 0.0;
}
