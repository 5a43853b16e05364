#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform float time;
uniform float _WindStrength;
out vec3 fragPos;
out vec2 fragTexCoord;
out vec4 fragColor;
// The top of each quad sways by its vertex alpha (0 at the foot): two slow waves across the
// field, so neighbouring tufts move together but not in step.
void main()
{
    vec3 p = vertexPosition;
    float w = vertexColor.a;
    float phase = p.x * 0.31 + p.z * 0.23;
    vec2 sway = vec2(sin(time * 1.6 + phase), cos(time * 1.1 + phase * 1.7) * 0.6) * _WindStrength * w * 3.0;
    p.xz += sway;
    fragPos = vec3(matModel * vec4(p, 1.0));
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(p, 1.0);
}
