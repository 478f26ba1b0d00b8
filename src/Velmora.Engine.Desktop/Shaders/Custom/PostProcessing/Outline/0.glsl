#version 330 core
// Edges of the image drawn in "_OutlineColor": a cross of samples "_OutlineWidth" pixels apart
// compares distance to the camera (relative to the pixel's own), the normals of the depth-normals
// prepass and the colour, each weighted by its sensitivity.
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform sampler2D _CameraDepthTexture;
uniform sampler2D _CameraDepthNormalsTexture;
uniform mat4 _CameraInvViewProjection;
uniform vec3 _WorldSpaceCameraPos;
uniform float _OutlineWidth;
uniform vec4 _OutlineColor;
uniform float _DepthSensitivity;
uniform float _NormalSensitivity;
uniform float _ColorSensitivity;
out vec4 finalColor;

float distanceAt(vec2 uv)
{
    float depth = texture(_CameraDepthTexture, uv).r;
    vec4 world = _CameraInvViewProjection * vec4(uv * 2.0 - 1.0, depth * 2.0 - 1.0, 1.0);
    return length(world.xyz / world.w - _WorldSpaceCameraPos);
}

vec3 normalAt(vec2 uv)
{
    vec2 xy = texture(_CameraDepthNormalsTexture, uv).rg * 2.0 - 1.0;
    return vec3(xy, sqrt(max(0.0, 1.0 - dot(xy, xy))));
}

void main()
{
    vec4 color = texture(_MainTex, fragTexCoord);
    vec2 step = _OutlineWidth / vec2(textureSize(_MainTex, 0));
    vec2 a = fragTexCoord - step;
    vec2 b = fragTexCoord + step;
    vec2 c = fragTexCoord + vec2(step.x, -step.y);
    vec2 d = fragTexCoord + vec2(-step.x, step.y);
    float centre = max(distanceAt(fragTexCoord), 0.0001);
    float depthEdge = (abs(distanceAt(a) - distanceAt(b)) + abs(distanceAt(c) - distanceAt(d))) / centre;
    float normalEdge = length(normalAt(a) - normalAt(b)) + length(normalAt(c) - normalAt(d));
    float colorEdge = length(texture(_MainTex, a).rgb - texture(_MainTex, b).rgb) + length(texture(_MainTex, c).rgb - texture(_MainTex, d).rgb);
    float edge = max(max(depthEdge * _DepthSensitivity * 4.0, normalEdge * _NormalSensitivity), colorEdge * _ColorSensitivity);
    float amount = smoothstep(0.3, 0.6, edge) * _OutlineColor.a;
    finalColor = vec4(mix(color.rgb, _OutlineColor.rgb, amount), color.a);
}
