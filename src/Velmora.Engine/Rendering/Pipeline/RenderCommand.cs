using System.Numerics;

namespace Velmora.Engine;

public enum RenderCommandKind
{
    BeginSample,
    EndSample,
    GetTemporary,
    ReleaseTemporary,
    SetRenderTarget,
    ClearRenderTarget,
    Blit,
    SetGlobalTexture,
    DrawRenderers,
    DrawMeshInstanced,
    DispatchCompute,
    GenerateMips,
}

/// <summary>
/// One drawing of a renderer's sub-mesh with one shader pass of its material; without material the
/// renderer's own colour draws in the forward pass of the opaque queue.
/// </summary>
public readonly record struct RendererDraw(MaterialRenderer Renderer, int SubMesh, Material? Material, string LightMode)
{
    public int Queue => Material?.RenderQueue ?? Engine.Material.GeometryQueue;
}

/// <summary>
/// One recorded command. Which fields matter depends on the kind: a name for samples, targets and
/// global textures; source and destination targets for blits; the draws for renderer draws; mesh,
/// material, matrices and per-instance values for instanced draws; shader, kernel and thread groups
/// for compute dispatches, with the shader's parameters as they were when the dispatch was recorded.
/// A renderer draw with a material draws every renderer with that material (an override material, or
/// a single renderer drawn with a material of the pass's choosing).
/// </summary>
public sealed record RenderCommand(RenderCommandKind Kind, string Name = "")
{
    public RenderTargetId Source { get; init; }

    public RenderTargetId Destination { get; init; }

    public RenderTextureDescriptor Descriptor { get; init; }

    public Material? Material { get; init; }

    public int ShaderPass { get; init; } = -1;

    public Color ClearColor { get; init; }

    public IReadOnlyList<RendererDraw> Draws { get; init; } = [];

    public Mesh? Mesh { get; init; }

    public int SubMesh { get; init; }

    /// <summary>One placement per instance, copied when recorded.</summary>
    public Matrix4x4[] Matrices { get; init; } = [];

    /// <summary>Per-draw and per-instance values, copied when recorded.</summary>
    public MaterialPropertyBlock? Properties { get; init; }

    public ComputeShader? ComputeShader { get; init; }

    public ComputeParameters? ComputeParameters { get; init; }

    public int Kernel { get; init; }

    public (int X, int Y, int Z) ThreadGroups { get; init; }
}
