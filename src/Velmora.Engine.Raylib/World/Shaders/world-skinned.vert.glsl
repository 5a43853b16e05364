#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
in vec4 vertexBoneIds;
in vec4 vertexBoneWeights;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform mat4 boneMatrices[64];
out vec4 fragColor;
// For fragment stages that shade per pixel (the equipment shine); the world's own reads the vertex light.
out vec3 fragPos;
out vec3 fragNormal;
out vec3 fragLight;
out float fragFog;
#include "world-light.glsl"
void main()
{
    vec4 w = vertexBoneWeights;
    ivec4 b = ivec4(vertexBoneIds);
    // Weights are normalised on upload; a vertex without any stays where it was modelled.
    mat4 skin = mat4(1.0);
    if (w.x >= 1.0) skin = boneMatrices[b.x];
    else if (w.x + w.y + w.z + w.w > 0.0) skin = w.x * boneMatrices[b.x] + w.y * boneMatrices[b.y] + w.z * boneMatrices[b.z] + w.w * boneMatrices[b.w];
    vec4 pos = skin * vec4(vertexPosition, 1.0);
    vec3 nrm = mat3(skin) * vertexNormal;
    fragPos = vec3(matModel * pos);
    fragNormal = normalize(vec3(matNormal * vec4(nrm, 0.0)));
    vec3 n = fragNormal;
    fragLight = WorldLight(fragPos, n);
    fragFog = WorldFog(fragPos);
    fragColor = vertexColor;
    gl_Position = mvp * pos;
}
