#version 330

// The UI's default drawing, kept only where the mask picture is opaque. The mask is stretched
// over a screen rectangle given in pixels from the top-left; gl_FragCoord counts from the bottom.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform sampler2D maskTexture;
uniform vec4 maskRect;
uniform vec4 maskUv;
uniform float screenHeight;

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec2 p = vec2(gl_FragCoord.x, screenHeight - gl_FragCoord.y);
    vec2 t = (p - maskRect.xy) / maskRect.zw;
    float a = 0.0;
    if (t.x >= 0.0 && t.y >= 0.0 && t.x <= 1.0 && t.y <= 1.0)
        a = texture(maskTexture, maskUv.xy + t * maskUv.zw).a;
    finalColor = vec4(c.rgb, c.a * a);
}
