#version 330
in vec3 fragPos;
in vec2 fragTexCoord;
in vec4 fragColor;
uniform float time;
uniform vec4 _Color;
uniform float _Intensity;
out vec4 finalColor;
// A shaft: brightest along its middle, fading to nothing at its sides and towards both ends,
// breathing slowly.
void main()
{
    float side = 1.0 - abs(fragTexCoord.x * 2.0 - 1.0);
    float ends = smoothstep(0.0, 0.25, fragTexCoord.y) * (1.0 - smoothstep(0.6, 1.0, fragTexCoord.y));
    float breathe = 0.85 + 0.15 * sin(time * 0.7 + fragPos.x * 0.3);
    float a = side * side * ends * fragColor.a * _Color.a * _Intensity * breathe * 4.0;
    finalColor = vec4(_Color.rgb * a, a);
}
