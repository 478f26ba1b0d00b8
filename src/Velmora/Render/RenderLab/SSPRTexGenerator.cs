/*
 * Records the compute and blur work that fills one reflection texture for one plane. BindCS must
 * supply the shader first, since it also resolves the kernel indices that Render dispatches.
 * Render allocates the texture, clears it, runs two drawing kernels, optionally blurs the result
 * and publishes it globally under the constructor's name. The texture stays allocated until the
 * caller uses ReleaseTemporary, which belongs after the last draw that samples it.
 */
using System.Numerics;
using Velmora.Engine;

namespace RenderLab;

/// <summary>Mirrors the camera's colour image about one plane into a reflection texture with a compute shader, then softens it.</summary>
public sealed class SSPRTexGenerator(string reflectionTextureName)
{
    public const int ThreadsPerGroup = 8;

    private ComputeShader? _computeShader;
    private readonly BlurBlitter _blurBlitter = new();
    private int _kernelClear;
    private int _kernalPass1;
    private int _kernalPass2;
    private readonly RenderTargetId _reflectionTexID = new(reflectionTextureName);
    private bool _enableBlur = true;
    private bool _excludeBackground;
    /// <summary>
    /// Set after the first Render without a shader, so that the warning is logged once per instance
    /// and not on every call.
    /// </summary>
    private bool _isCSLoadTried;

    public BlurBlitter blurBlitter => _blurBlitter;

    public bool enableBlur
    {
        get => _enableBlur;
        set => _enableBlur = value;
    }

    public bool excludeBackground
    {
        get => _excludeBackground;
        set
        {
            _excludeBackground = value;
            // Without a shader there is nothing to look up yet; BindCS reads the flag when it
            // resolves the kernels.
            if (_computeShader is not null)
            {
                FindKernels();
            }
        }
    }

    public void BindCS(ComputeShader computeShader)
    {
        _computeShader = computeShader;
        FindKernels();
    }

    /// <summary>Thread groups covering <paramref name="pixels"/>: rounded up, so the last partial group covers the edge.</summary>
    public static int GroupCount(int pixels) => (pixels + ThreadsPerGroup - 1) / ThreadsPerGroup;

    public void Render(CommandBuffer buffer, ref RenderingData data, PlanarDescriptor planar)
    {
        if (_computeShader is not { } shader)
        {
            if (!_isCSLoadTried)
            {
                EngineLog.Warning("missing compute shader");
                _isCSLoadTried = true;
            }
            return;
        }
        // The kernels write to the texture directly, which needs random write access and a single
        // sample per pixel.
        var descriptor = data.CameraTarget with { RandomWrite = true, MsaaSamples = 1 };
        buffer.GetTemporaryRT(_reflectionTexID, descriptor);
        int width = descriptor.Width;
        int height = descriptor.Height;

        // System.Numerics multiplies row vectors from the left, so the view matrix comes before
        // the projection.
        var vp = data.Camera.WorldToCameraMatrix * GpuProjection.Of(data.Camera.ProjectionMatrix, renderIntoTexture: false);
        Matrix4x4.Invert(vp, out var inverse);
        shader.SetVector("_MainTex_TexelSize", new Vector4(1f / width, 1f / height, width, height));
        shader.SetMatrix("_MatrixVP", vp);
        shader.SetMatrix("_MatrixInvVP", inverse);
        shader.SetVector("_PlanarPosition", new Vector4(planar.position, 0));
        shader.SetVector("_PlanarNormal", new Vector4(planar.normal, 0));

        // A 1366x768 target gives 171 by 96 groups: 171 * 8 = 1368 covers the last 6 columns.
        int groupsX = GroupCount(width);
        int groupsY = GroupCount(height);
        shader.SetTexture(_kernelClear, "_Result", _reflectionTexID);
        buffer.DispatchCompute(shader, _kernelClear, groupsX, groupsY, 1);
        // The clear has to come first, because the texture is temporary and may hold old contents;
        // the second kernel then works on the same "_Result" as the first.
        foreach (int kernel in (ReadOnlySpan<int>)[_kernalPass1, _kernalPass2])
        {
            shader.SetTexture(kernel, RenderTargetId.CameraColorTextureName, new RenderTargetId(RenderTargetId.CameraColorTextureName));
            shader.SetTexture(kernel, "_Result", _reflectionTexID);
            buffer.DispatchCompute(shader, kernel, groupsX, groupsY, 1);
        }
        if (_enableBlur)
        {
            _blurBlitter.SetSource(_reflectionTexID, descriptor);
            // Type, iterations and downSample are overwritten on each call, so values set through
            // `blurBlitter` last only for the blur scale and kernel size.
            _blurBlitter.blurType = BlurType.BoxBilinear;
            _blurBlitter.iteratorCount = 1;
            _blurBlitter.downSample = 1;
            _blurBlitter.Render(buffer);
        }
        buffer.SetGlobalTexture(reflectionTextureName, _reflectionTexID);
    }

    public void ReleaseTemporary(CommandBuffer buffer) => buffer.ReleaseTemporaryRT(_reflectionTexID);

    // The background-excluding variants follow the two drawing kernels, in the same order.
    private void FindKernels()
    {
        var shader = _computeShader!;
        // Relies on the kernel order in the shader: each variant must sit exactly two indices
        // after its plain kernel, so inserting or reordering kernels there would dispatch the
        // wrong one.
        int skip = _excludeBackground ? 2 : 0;
        _kernelClear = shader.FindKernel("Clear");
        _kernalPass1 = shader.FindKernel("DrawReflectionTex1") + skip;
        _kernalPass2 = shader.FindKernel("DrawReflectionTex2") + skip;
    }
}
