#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
// The weights of the terrain's first four textured layers.
in vec2 vertexTexCoord;
in vec2 vertexTexCoord2;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
out vec4 fragColor;
out vec3 fragLight;
out float fragFog;
out vec2 fragGround;
out vec4 fragWeights;
#include "world-light.glsl"
void main()
{
    vec3 pos = vec3(matModel * vec4(vertexPosition, 1.0));
    vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    fragLight = WorldLight(pos, n);
    fragFog = WorldFog(pos);
    fragColor = vertexColor;
    // The layers tile over the terrain's own ground plane.
    fragGround = vertexPosition.xz;
    fragWeights = vec4(vertexTexCoord, vertexTexCoord2);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
