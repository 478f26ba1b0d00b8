#version 330 core
// Height fog over the camera's image: fog thickens with the distance to the camera and thins above
// "_FogHeight" by "_FogHeightFalloffFactor" per unit; the sky counts as far away.
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform sampler2D _CameraDepthTexture;
uniform mat4 _CameraInvViewProjection;
uniform vec3 _WorldSpaceCameraPos;
uniform vec4 _FogColor;
uniform float _FogDensity;
uniform float _FogHeight;
uniform float _FogHeightFalloffFactor;
out vec4 finalColor;

void main()
{
    vec4 color = texture(_MainTex, fragTexCoord);
    float depth = texture(_CameraDepthTexture, fragTexCoord).r;
    vec4 world = _CameraInvViewProjection * vec4(fragTexCoord * 2.0 - 1.0, depth * 2.0 - 1.0, 1.0);
    vec3 position = world.xyz / world.w;
    float distance = length(position - _WorldSpaceCameraPos);
    float above = max(position.y - _FogHeight, 0.0);
    float density = _FogDensity * exp(-_FogHeightFalloffFactor * above);
    float fog = depth >= 1.0 ? 1.0 : 1.0 - exp(-density * distance);
    finalColor = vec4(mix(color.rgb, _FogColor.rgb, clamp(fog * _FogColor.a, 0.0, 1.0)), color.a);
}
