#version 330 core
// The lit shading of mesh surfaces, worked out per vertex from world positions and normals (the
// drawing library's model-view-projection matrix takes them to the screen). With a material the lit
// side takes "_BaseColor", the side away from the light the shade colour, with a soft step between,
// and a highlight of "_SpecColor" (its alpha the strength) that narrows as "_Metallic" grows; without
// one the renderer's colour is lit with an ambient share.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform int _HasMaterial;
uniform vec4 _BaseColor;
uniform vec4 _ShadeColor;
uniform vec4 _SpecColor;
uniform float _Metallic;
uniform vec3 _LightDirection;
uniform vec3 _LightColor;
uniform vec3 _EyePosition;
out vec2 fragTexCoord;
out vec4 fragColor;

const float Ambient = 0.35;

vec3 normalized(vec3 v, vec3 whenZero)
{
    return dot(v, v) > 0.0 ? normalize(v) : whenZero;
}

vec4 lit(vec3 normal)
{
    vec3 toLight = -_LightDirection;
    float ramp = clamp((dot(normal, toLight) + 0.2) / 0.4, 0.0, 1.0);
    vec3 color = mix(_ShadeColor.rgb, _BaseColor.rgb, ramp);
    if (_SpecColor.a > 0.0)
    {
        vec3 halfway = normalize(toLight + normalized(_EyePosition - vertexPosition, vec3(0.0, 0.0, 1.0)));
        float power = 8.0 + 56.0 * _Metallic;
        color += _SpecColor.rgb * pow(max(0.0, dot(normal, halfway)), power) * _SpecColor.a * 0.5;
    }
    return vec4(min(vec3(1.0), color * _LightColor), _BaseColor.a);
}

vec4 plain(vec3 normal)
{
    float light = min(1.0, Ambient + (1.0 - Ambient) * max(0.0, dot(normal, -_LightDirection)));
    return clamp(vec4(_BaseColor.rgb * light * _LightColor, _BaseColor.a), 0.0, 1.0);
}

void main()
{
    vec3 normal = normalized(vertexNormal, vec3(0.0, 1.0, 0.0));
    fragColor = _HasMaterial != 0 ? lit(normal) : plain(normal);
    fragTexCoord = vertexTexCoord;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
