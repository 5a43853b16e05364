#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec3 avgInv;
uniform vec2 fade;
out vec4 finalColor;
// Drawn over the lit terrain with dst * src * 2: 0.5 leaves the pixel as it is, so a layer's
// texture only adds its detail (its colour over its average) where the layer weighs in, and
// fades out with distance where the texture would shimmer.
void main()
{
    vec3 detail = texture(texture0, fragTexCoord).rgb * avgInv;
    float depth = 1.0 / gl_FragCoord.w;
    float w = fragColor.a * (1.0 - smoothstep(fade.x, fade.y, depth));
    finalColor = vec4(clamp(0.5 + 0.5 * w * (detail - 1.0), 0.0, 1.0), 1.0);
}
