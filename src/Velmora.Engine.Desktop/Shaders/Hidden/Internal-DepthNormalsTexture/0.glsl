#version 330 core
// Depth and normals of opaque surfaces: the view-space normal's x and y in red and green (0.5 is
// zero), the distance along the view axis over the far clip in blue and alpha (high byte first).
in vec3 fragPosition;
in vec3 fragNormal;
uniform mat4 _CameraWorldToView;
uniform vec4 _ProjectionParams;
out vec4 finalColor;

void main()
{
    vec3 normal = dot(fragNormal, fragNormal) > 0.0 ? normalize(mat3(_CameraWorldToView) * fragNormal) : vec3(0.0, 0.0, 1.0);
    float depth = clamp(-(_CameraWorldToView * vec4(fragPosition, 1.0)).z / _ProjectionParams.y, 0.0, 0.9999);
    vec2 encoded = vec2(1.0, 255.0) * depth;
    encoded = fract(encoded);
    encoded.x -= encoded.y / 255.0;
    finalColor = vec4(normal.xy * 0.5 + 0.5, encoded);
}
