#version 330 core
// Atmospheric fog: an exponential fog by distance (raised to "_FogDensityPower"), coloured toward
// "_SunColor" when looking toward the light; the sky takes "_SkyAlpha" of it. With "_UseHeightFog"
// the fog fades from "_FogHeightStart" up to "_FogHeightEnd", and an extra band below
// "_ExtraFogHeightEnd" (when above the start) adds to it. The eye is "_InverseView"'s origin.
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform sampler2D _CameraDepthTexture;
uniform mat4 _CameraInvViewProjection;
uniform mat4 _InverseView;
uniform vec3 _LightDirection;
uniform vec4 _Color;
uniform vec4 _SunColor;
uniform float _FogDensity;
uniform float _FogDensityPower;
uniform float _SkyAlpha;
uniform int _UseHeightFog;
uniform float _FogHeightStart;
uniform float _FogHeightEnd;
uniform float _FogHeightPower;
uniform float _ExtraFogHeightEnd;
uniform float _ExtraFogHeightPower;
uniform float _DirectionalIntesity;
uniform float _DirectionalPower;
out vec4 finalColor;

float band(float y, float start, float end, float power)
{
    return pow(clamp((end - y) / max(end - start, 0.0001), 0.0, 1.0), max(power, 0.0001));
}

void main()
{
    vec4 color = texture(_MainTex, fragTexCoord);
    float depth = texture(_CameraDepthTexture, fragTexCoord).r;
    vec4 world = _CameraInvViewProjection * vec4(fragTexCoord * 2.0 - 1.0, depth * 2.0 - 1.0, 1.0);
    vec3 position = world.xyz / world.w;
    vec3 eye = (_InverseView * vec4(0.0, 0.0, 0.0, 1.0)).xyz;
    vec3 ray = position - eye;
    float fog = pow(1.0 - exp(-length(ray) * _FogDensity), max(_FogDensityPower, 0.0001));
    if (_UseHeightFog != 0)
    {
        float height = band(position.y, _FogHeightStart, _FogHeightEnd, _FogHeightPower);
        if (_ExtraFogHeightEnd > _FogHeightStart)
        {
            height = max(height, band(position.y, _FogHeightStart, _ExtraFogHeightEnd, _ExtraFogHeightPower));
        }
        fog *= height;
    }
    if (depth >= 1.0)
    {
        fog = _SkyAlpha;
    }
    float sun = dot(ray, ray) > 0.0 ? max(dot(normalize(ray), -_LightDirection), 0.0) : 0.0;
    vec3 tint = mix(_Color.rgb, _SunColor.rgb, clamp(pow(sun, max(_DirectionalPower, 0.0001)) * _DirectionalIntesity, 0.0, 1.0));
    finalColor = vec4(mix(color.rgb, tint, clamp(fog * _Color.a, 0.0, 1.0)), color.a);
}
