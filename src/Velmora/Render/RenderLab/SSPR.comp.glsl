#version 430 core
// The planar reflection kernels; the host defines KERNEL_<name> for the kernel it compiles.
// Clear empties the reflection; DrawReflectionTex1 mirrors every camera pixel above the plane to
// where its mirror image lands on screen; DrawReflectionTex2 fills one-pixel gaps from the row
// above. The ExcludeBackground variants leave the sky (depth 1) out. Every thread checks the
// texture's bounds, since the groups cover the edge strips in full.
layout(local_size_x = 8, local_size_y = 8, local_size_z = 1) in;
layout(rgba8, binding = 0) uniform image2D _Result;
uniform sampler2D _CameraColorTexture;
uniform sampler2D _CameraDepthTexture;
uniform vec4 _MainTex_TexelSize;
uniform mat4 _MatrixVP;
uniform mat4 _MatrixInvVP;
uniform vec4 _PlanarPosition;
uniform vec4 _PlanarNormal;

void main()
{
    ivec2 id = ivec2(gl_GlobalInvocationID.xy);
    ivec2 size = ivec2(_MainTex_TexelSize.zw);
    if (id.x >= size.x || id.y >= size.y)
    {
        return;
    }
#if defined(KERNEL_Clear)
    imageStore(_Result, id, vec4(0.0));
#elif defined(KERNEL_DrawReflectionTex1) || defined(KERNEL_DrawReflectionTex1ExcludeBackground)
    vec2 uv = (vec2(id) + 0.5) * _MainTex_TexelSize.xy;
    float depth = texelFetch(_CameraDepthTexture, id, 0).r;
#if defined(KERNEL_DrawReflectionTex1ExcludeBackground)
    if (depth >= 1.0)
    {
        return;
    }
#endif
    vec4 world = _MatrixInvVP * vec4(uv * 2.0 - 1.0, depth * 2.0 - 1.0, 1.0);
    world /= world.w;
    float height = dot(world.xyz - _PlanarPosition.xyz, _PlanarNormal.xyz);
    if (height < 0.001)
    {
        return;
    }
    vec4 clip = _MatrixVP * vec4(world.xyz - 2.0 * height * _PlanarNormal.xyz, 1.0);
    if (clip.w <= 0.0)
    {
        return;
    }
    ivec2 target = ivec2(floor((clip.xy / clip.w * 0.5 + 0.5) * vec2(size)));
    if (target.x < 0 || target.y < 0 || target.x >= size.x || target.y >= size.y)
    {
        return;
    }
    imageStore(_Result, target, vec4(texelFetch(_CameraColorTexture, id, 0).rgb, 1.0));
#else
    if (imageLoad(_Result, id).a == 0.0 && id.y + 1 < size.y)
    {
        vec4 above = imageLoad(_Result, id + ivec2(0, 1));
        if (above.a > 0.0)
        {
            imageStore(_Result, id, above);
        }
    }
#endif
}
