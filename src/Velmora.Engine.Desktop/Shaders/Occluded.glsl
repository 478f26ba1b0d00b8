#version 330 core
// The silhouette of a surface that something nearer hides: one flat colour.
uniform vec4 _OccludedColor;
out vec4 finalColor;

void main()
{
    finalColor = _OccludedColor;
}
