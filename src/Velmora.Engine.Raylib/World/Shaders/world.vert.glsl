#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
// FACE is "flat" in the program of flat faces sharing their corners: a face's colour and light
// come from its last corner, which carries that face's normal and colour; the fog from each corner.
#ifndef FACE
#define FACE
#endif
FACE out vec4 fragColor;
// For fragment stages that shade per pixel (the equipment shine); the world's own reads the vertex light.
out vec3 fragPos;
out vec3 fragNormal;
FACE out vec3 fragLight;
out float fragFog;
#include "world-light.glsl"
void main()
{
    fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    vec3 n = fragNormal;
    fragLight = WorldLight(fragPos, n);
    fragFog = WorldFog(fragPos);
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
