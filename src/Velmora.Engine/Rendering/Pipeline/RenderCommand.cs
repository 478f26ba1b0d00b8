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
/// global textures; source and destination targets for blits; the draws for renderer draws.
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
}
