#version 330 core
// The camera's target texture with its alpha made opaque again (transparent draws left it partial).
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
out vec4 finalColor;

void main()
{
    finalColor = vec4(texture(_MainTex, fragTexCoord).rgb, 1.0);
}
