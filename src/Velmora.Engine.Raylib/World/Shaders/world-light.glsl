// The world's light and fog at a point, shared by the world's vertex stages (light per vertex:
// the software rasteriser spends most of a frame in the fragment stage, and the low, flat-faced
// meshes of the world look the same lit at their corners) and by fragment stages that shade per
// pixel (the equipment shine).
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
// Faces drawn from both sides are lit on the side the camera sees: n is turned to face it.
vec3 WorldLight(vec3 pos, inout vec3 n)
{
    if (dot(n, viewPos - pos) < 0.0) n = -n;
    vec3 amb = n.y >= 0.0 ? mix(ambEquator, ambSky, n.y) : mix(ambEquator, ambGround, -n.y);
    vec3 light = amb + sunColor * max(dot(n, -sunDir), 0.0);
    for (int i = 0; i < pointCount; i++)
    {
        vec3 d = pointPos[i] - pos;
        float dist = length(d);
        float att = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
        light += pointColor[i] * att * att * max(dot(n, d / max(dist, 0.0001)), 0.0);
    }
    return light;
}
float WorldFog(vec3 pos)
{
    return fogOn == 1 ? clamp((length(viewPos - pos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0) : 0.0;
}
