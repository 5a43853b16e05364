#version 330

// The four copies blended over one another in their order, as four quads would be: the
// result is one colour and coverage that, blended once, leaves what the four left. A copy adds
// nothing outside its own cell (what lies beyond it on the page belongs to other pictures).
in vec2 fragTexCoord;
in vec2 fragCell;
flat in vec4 fragStep;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

out vec4 finalColor;

vec4 copyAt(vec2 m)
{
    vec2 cell = fragCell - m * fragStep.zw;
    if (cell.x < 0.0 || cell.y < 0.0 || cell.x > 1.0 || cell.y > 1.0) return vec4(0.0);
    return texture(texture0, fragTexCoord - m * fragStep.xy) * colDiffuse * fragColor;
}

void main()
{
    vec3 sum = vec3(0.0);
    float keep = 1.0;
    vec2 order[4] = vec2[4](vec2(0.0, 0.0), vec2(0.0, 1.0), vec2(1.0, 0.0), vec2(1.0, 1.0));
    for (int i = 0; i < 4; i++)
    {
        vec4 c = copyAt(order[i]);
        sum = c.rgb * c.a + sum * (1.0 - c.a);
        keep *= 1.0 - c.a;
    }
    float a = 1.0 - keep;
    finalColor = a > 0.0 ? vec4(sum / a, a) : vec4(0.0);
}
