#version 330 core
// Copies of one mesh in one draw. Each copy stands at its placement (instanceTransform), turned by
// its "_RotateMatrix" and moved by its "_PositionOffset"; its colour is its "_BaseColor". The three
// per-copy values are rows of the copy's texel row in _InstanceData: colour, offset, then the four
// columns of the turn. Copies without per-copy values take _BaseColor and no turn or offset.
in vec3 vertexPosition;
in vec3 vertexNormal;
in mat4 instanceTransform;
uniform mat4 mvp;
uniform sampler2D _InstanceData;
uniform int _HasColors;
uniform int _HasOffsets;
uniform int _HasTurns;
uniform vec4 _BaseColor;
uniform vec3 _LightDirection;
uniform vec3 _LightColor;
out vec4 fragColor;

const float Ambient = 0.35;

vec4 texel(int column)
{
    return texelFetch(_InstanceData, ivec2(column, gl_InstanceID), 0);
}

void main()
{
    mat3 turn = mat3(1.0);
    if (_HasTurns != 0)
    {
        turn = mat3(texel(2).xyz, texel(3).xyz, texel(4).xyz);
    }
    vec3 offset = _HasOffsets != 0 ? texel(1).xyz : vec3(0.0);
    vec3 local = turn * vertexPosition;
    vec4 world = instanceTransform * vec4(local, 1.0) + vec4(offset, 0.0);
    vec3 normal = normalize(mat3(instanceTransform) * (turn * vertexNormal));
    vec4 base = _HasColors != 0 ? texel(0) : _BaseColor;
    float light = max(dot(normal, -_LightDirection), 0.0);
    fragColor = vec4(base.rgb * _LightColor * (Ambient + (1.0 - Ambient) * light), base.a);
    gl_Position = mvp * world;
}
