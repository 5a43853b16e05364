#version 330
in vec3 fragPos;
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 viewPos;
uniform vec2 fogRange;
uniform int fogOn;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    // Light added through fog would glow through it: far away the effect fades out instead.
    if (fogOn == 1)
    {
        float d = length(viewPos - fragPos);
        c.a *= 1.0 - clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
    }
    finalColor = c;
}
