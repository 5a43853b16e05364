#version 330
#ifndef FACE
#define FACE
#endif
FACE in vec4 fragColor;
FACE in vec3 fragLight;
in float fragFog;
uniform vec4 colDiffuse;
uniform vec3 fogColor;
out vec4 finalColor;
void main()
{
    vec4 base = fragColor * colDiffuse;
    finalColor = vec4(mix(base.rgb * fragLight, fogColor, fragFog), base.a);
}
