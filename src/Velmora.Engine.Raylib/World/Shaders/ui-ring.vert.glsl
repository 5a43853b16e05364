#version 330

// An outline's four copies of a glyph in one quad: the quad covers all four, and hands the
// fragment its place in the first copy's picture and in its cell, with the step to the others.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec2 vertexTexCoord2;
in vec4 vertexTangent;
in vec4 vertexColor;

uniform mat4 mvp;

out vec2 fragTexCoord;
out vec2 fragCell;
flat out vec4 fragStep;
out vec4 fragColor;

void main()
{
    fragTexCoord = vertexTexCoord;
    fragCell = vertexTexCoord2;
    fragStep = vertexTangent;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
