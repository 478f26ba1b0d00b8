#version 330 core
// The one vertex program of our own passes: positions come already transformed by the drawing
// library's model-view-projection matrix (identity for full-screen passes). Mesh surfaces drawn with
// a material's own passes come in world space, so their programs also get the world position and normal.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragPosition;
out vec3 fragNormal;

void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragPosition = vertexPosition;
    fragNormal = vertexNormal;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
