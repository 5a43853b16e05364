#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
out vec4 fragColor;
#include "world-light.glsl"
void main()
{
    vec3 pos = vec3(matModel * vec4(vertexPosition, 1.0));
    LightVertex(pos, normalize(vec3(matNormal * vec4(vertexNormal, 0.0))));
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
