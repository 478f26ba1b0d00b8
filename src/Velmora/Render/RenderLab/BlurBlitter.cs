/*
 * Records blur commands that leave their result in the texture given as source. A caller sets the
 * source and a blur type, which looks up the shader, then calls Render. Render works either at
 * full size or on a halved copy that is stretched back over the source. Settings stay in the
 * instance between calls, and the textures it works in come from its own TemporaryRTManager.
 */
using Velmora.Engine;

namespace RenderLab;

/// <summary>Blurs a target in place with a box or Gaussian shader, optionally at a reduced size.</summary>
public sealed class BlurBlitter
{
    /// <summary>
    /// Comes to "RenderLab/PostProcessing/BoxBlur". The namespace is part of the name, so moving
    /// this class to another one changes which shader is looked up.
    /// </summary>
    public static readonly string BoxShaderName = typeof(BlurBlitter).Namespace + "/PostProcessing/BoxBlur";
    public static readonly string GaussianShaderName = typeof(BlurBlitter).Namespace + "/PostProcessing/GaussianBlur";
    public const string BilinearKeyword = "_BilinearMode";

    private RenderTargetId _sourceRT;
    private RenderTextureDescriptor _sourceRenderTextureDescriptor;
    private Shader? _usingShader;
    private Material? _material;
    private BlurType _blurType = BlurType.None;
    private float _blurScale = 1;
    private int _boxKernelSizeHalf = 3;
    private int _iteratorCount = 1;
    private int _downSample = 1;
    private readonly TemporaryRTManager _tempRTManager = new();

    public TemporaryRTManager tempRTManager => _tempRTManager;

    public void SetSource(RenderTargetId source, RenderTextureDescriptor descriptor)
    {
        _sourceRT = source;
        _sourceRenderTextureDescriptor = descriptor;
    }

    public BlurType blurType
    {
        get => _blurType;
        set
        {
            // The shader is looked up on each assignment, even of the same value. With None or a
            // missing shader it becomes null, and Render then records nothing and leaves the
            // source as it was.
            _blurType = value;
            string? name = value switch
            {
                BlurType.Box or BlurType.BoxBilinear => BoxShaderName,
                BlurType.Gaussian or BlurType.GaussianBilinear => GaussianShaderName,
                _ => null,
            };
            _usingShader = name is null ? null : Shader.Find(name);
            if (name is not null && _usingShader is null)
            {
                EngineLog.Warning("missing shader for blur type:" + value);
            }
        }
    }

    public int iteratorCount
    {
        get => _iteratorCount;
        set => _iteratorCount = Math.Clamp(value, 0, 5);
    }

    public int downSample
    {
        get => _downSample;
        // 1 keeps the full size; each step above it halves both sides once more, so 5 blurs at a
        // sixteenth of the width and height.
        set => _downSample = Math.Clamp(value, 1, 5);
    }

    public int boxKernelSizeHalf
    {
        get => _boxKernelSizeHalf;
        set => _boxKernelSizeHalf = Math.Clamp(value, 1, 4);
    }

    public float blurScale
    {
        get => _blurScale;
        set => _blurScale = Math.Clamp(value, 1, 5);
    }

    public void Render(CommandBuffer buffer)
    {
        if (_usingShader is null)
        {
            return;
        }
        // Compared by shader name, so switching between a type and its bilinear variant keeps the
        // material and changes only the keyword.
        if (_material is null || _material.Shader != _usingShader.Name)
        {
            _material = new Material(_usingShader);
        }
        if (_blurType is BlurType.BoxBilinear or BlurType.GaussianBilinear)
        {
            _material.EnableKeyword(BilinearKeyword);
        }
        else
        {
            _material.DisableKeyword(BilinearKeyword);
        }
        _material.SetFloat("_BlurScale", _blurScale);
        _material.SetInt("_KernelSize", _boxKernelSizeHalf);
        _iteratorCount = Math.Clamp(_iteratorCount, 0, 6);

        if (_downSample <= 1)
        {
            if (_iteratorCount == 0)
            {
                return;
            }
            var temp = _tempRTManager.Request(buffer, _sourceRenderTextureDescriptor, FilterMode.Point);
            // Each round goes out through pass 0 and back through pass 1, so the result is in the
            // source again after any number of rounds.
            for (int i = 0; i < _iteratorCount; i++)
            {
                buffer.Blit(_sourceRT, temp, _material, 0);
                buffer.Blit(temp, _sourceRT, _material, 1);
            }
        }
        else
        {
            int width = _sourceRenderTextureDescriptor.Width;
            int height = _sourceRenderTextureDescriptor.Height;
            var current = _sourceRT;
            RenderTargetId? previous = null;
            // Halves step by step: with 1920x1080 and a downSample of 3 it copies to 960x540, then
            // to 480x270.
            for (int i = 1; i < _downSample; i++)
            {
                width >>= 1;
                height >>= 1;
                var smaller = _tempRTManager.Request(buffer, _sourceRenderTextureDescriptor with { Width = width, Height = height }, FilterMode.Bilinear);
                buffer.Blit(current, smaller);
                // Releases the previous step once it has been copied on. It is null in the first
                // round, so the caller's source is never released here.
                if (previous is { } intermediate)
                {
                    _tempRTManager.Release(buffer, intermediate);
                }
                previous = smaller;
                current = smaller;
            }
            var pingPong = _tempRTManager.Request(buffer, _sourceRenderTextureDescriptor with { Width = width, Height = height }, FilterMode.Point);
            for (int i = 0; i < _iteratorCount; i++)
            {
                buffer.Blit(current, pingPong, _material, 0);
                buffer.Blit(pingPong, current, _material, 1);
            }
            _tempRTManager.Release(buffer, pingPong);
            // Runs even with zero iterations, when shrinking and stretching back are the only
            // softening.
            buffer.Blit(current, _sourceRT);
        }
        _tempRTManager.Cleanup(buffer);
    }
}
