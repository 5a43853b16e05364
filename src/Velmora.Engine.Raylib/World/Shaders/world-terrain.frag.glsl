#version 330
in vec4 fragColor;
in vec3 fragLight;
in float fragFog;
in vec2 fragGround;
in vec4 fragWeights;
uniform vec4 colDiffuse;
uniform vec3 fogColor;
uniform sampler2D texture0;
uniform sampler2D texture1;
uniform sampler2D texture2;
uniform sampler2D texture3;
uniform vec2 tileInv[4];
uniform vec3 avgInv[4];
uniform vec2 fade;
out vec4 finalColor;
// LAYERS (1 to 4) is defined by the program: a software rasteriser samples every texture the
// stage names for every pixel, whatever a branch would skip, so a chunk of two layers takes the
// program of two.
// A layer's texture brings only its detail (its colour over its average) where the layer weighs
// in, fading out with distance where it would shimmer: 1 leaves the lit colour as it is.
vec3 Detail(sampler2D tex, int i, float w)
{
    vec3 d = texture(tex, fragGround * tileInv[i]).rgb * avgInv[i];
    return 2.0 * clamp(0.5 + 0.5 * w * (d - 1.0), 0.0, 1.0);
}
void main()
{
    vec4 base = fragColor * colDiffuse;
    vec3 lit = mix(base.rgb * fragLight, fogColor, fragFog);
    float near = 1.0 - smoothstep(fade.x, fade.y, 1.0 / gl_FragCoord.w);
    vec4 w = fragWeights * near;
    vec3 k = Detail(texture0, 0, w.x);
#if LAYERS > 1
    k *= Detail(texture1, 1, w.y);
#endif
#if LAYERS > 2
    k *= Detail(texture2, 2, w.z);
#endif
#if LAYERS > 3
    k *= Detail(texture3, 3, w.w);
#endif
    lit = clamp(lit, 0.0, 1.0) * k;
    finalColor = vec4(lit, base.a);
}
