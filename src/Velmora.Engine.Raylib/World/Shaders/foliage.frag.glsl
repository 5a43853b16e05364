#version 330
in vec3 fragPos;
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec3 viewPos;
uniform vec3 sunColor;
uniform vec3 ambient;
uniform vec3 fogColor;
uniform vec2 fogRange;
uniform int fogOn;
uniform float _Cutoff;
uniform float _FadeStart;
uniform float _FadeEnd;
uniform float _NightScale;
uniform vec4 _BottomColor;
uniform vec4 _TopColor;
out vec4 finalColor;
// Cut out of the atlas, tinted by the tuft's vertex colour over a foot-to-tip ramp, lit flat by
// the sun and sky, dimmed at night and thinned out with distance.
void main()
{
    vec4 tex = texture(texture0, fragTexCoord);
    float dist = length(viewPos - fragPos);
    float fade = 1.0 - smoothstep(_FadeStart, _FadeEnd, dist);
    float cut = mix(1.0, _Cutoff, fade);
    if (tex.a < cut || fade <= 0.0) discard;
    vec3 ramp = mix(_BottomColor.rgb, _TopColor.rgb, clamp(fragColor.a, 0.0, 1.0));
    vec3 col = tex.rgb * fragColor.rgb * mix(vec3(1.0), ramp * 1.6, 0.35);
    col *= (ambient + sunColor * 0.7) * _NightScale;
    if (fogOn == 1)
    {
        float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
        col = mix(col, fogColor, f);
    }
    finalColor = vec4(col, 1.0);
}
