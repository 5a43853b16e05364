#version 330
in vec3 fragPos;
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 viewPos;
uniform vec3 fogColor;
uniform vec2 fogRange;
uniform int fogOn;
uniform int additive;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
    if (fogOn == 1)
    {
        float f = clamp((length(viewPos - fragPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
        // Light added through fog would glow through it: far away an additive particle fades out,
        // a covering one takes the fog's colour like the world behind it.
        if (additive == 1) c.a *= 1.0 - f;
        else c.rgb = mix(c.rgb, fogColor, f);
    }
    finalColor = c;
}
