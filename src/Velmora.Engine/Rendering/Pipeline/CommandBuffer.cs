namespace Velmora.Engine;

/// <summary>
/// A list of render commands, recorded as data: a render context executes it (copies its commands
/// into the camera's frame), and the host plays the frame back. Take one from <see cref="CommandBufferPool"/>.
/// </summary>
public sealed class CommandBuffer
{
    private readonly List<RenderCommand> _commands = [];

    public string Name { get; set; } = "";

    public IReadOnlyList<RenderCommand> Commands => _commands;

    public void Clear() => _commands.Clear();

    public void BeginSample(string name) => _commands.Add(new(RenderCommandKind.BeginSample, name));

    public void EndSample(string name) => _commands.Add(new(RenderCommandKind.EndSample, name));

    public void GetTemporaryRT(RenderTargetId id, RenderTextureDescriptor descriptor) =>
        _commands.Add(new(RenderCommandKind.GetTemporary, id.Name) { Destination = id, Descriptor = descriptor });

    public void ReleaseTemporaryRT(RenderTargetId id) => _commands.Add(new(RenderCommandKind.ReleaseTemporary, id.Name) { Destination = id });

    public void SetRenderTarget(RenderTargetId id) => _commands.Add(new(RenderCommandKind.SetRenderTarget, id.Name) { Destination = id });

    public void ClearRenderTarget(Color color) => _commands.Add(new(RenderCommandKind.ClearRenderTarget) { ClearColor = color });

    /// <summary>Draws the source through the material's pass (-1: all its passes) into the destination; no material copies.</summary>
    public void Blit(RenderTargetId source, RenderTargetId destination, Material? material = null, int pass = -1) =>
        _commands.Add(new(RenderCommandKind.Blit) { Source = source, Destination = destination, Material = material, ShaderPass = pass });

    public void SetGlobalTexture(string name, RenderTargetId id) => _commands.Add(new(RenderCommandKind.SetGlobalTexture, name) { Source = id });

    internal void AddDraws(IReadOnlyList<RendererDraw> draws, string lightMode) =>
        _commands.Add(new(RenderCommandKind.DrawRenderers, lightMode) { Draws = draws });
}
