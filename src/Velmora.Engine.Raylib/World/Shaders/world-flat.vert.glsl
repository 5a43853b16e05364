#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
// A face's colour and light from its last corner, which carries that face's normal and colour;
// the fog, which depends only on where a corner stands, from each of its corners as before.
flat out vec4 fragColor;
flat out vec3 fragLight;
out float fragFog;
#include "world-light.glsl"
void main()
{
    vec3 pos = vec3(matModel * vec4(vertexPosition, 1.0));
    vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    fragLight = WorldLight(pos, n);
    fragFog = WorldFog(pos);
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
