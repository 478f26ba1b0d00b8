namespace Velmora.Engine;

/// <summary>Everything one camera's frame asked for, in order: what the host plays back.</summary>
public sealed class CameraFrame
{
    private readonly RenderCommandList _commands = new();
    private readonly Dictionary<string, RenderTargetId> _globalTextures = [];

    public Camera? Camera { get; internal set; }

    /// <summary>The frame's commands, filled again in place by the next frame (see <see cref="RenderCommand"/>).</summary>
    public IReadOnlyList<RenderCommand> Commands => _commands.Commands;

    /// <summary>Global textures as set by the frame's commands so far.</summary>
    public IReadOnlyDictionary<string, RenderTargetId> GlobalTextures => _globalTextures;

    /// <summary>Temporary targets taken and not yet released.</summary>
    public IReadOnlyCollection<string> LiveTemporaries => _live;

    /// <summary>Where draws go at this point of the frame: the last set target or blit destination.</summary>
    public RenderTargetId ActiveTarget { get; private set; }

    private readonly HashSet<string> _live = [];

    internal void Reset(Camera camera)
    {
        Camera = camera;
        _commands.Clear();
        _globalTextures.Clear();
        _live.Clear();
        ActiveTarget = RenderTargetId.CameraTarget;
    }

    /// <summary>Appends a copy of a command buffer's command, so the buffer may record again.</summary>
    internal void Add(RenderCommand recorded)
    {
        var command = _commands.AddCopy(recorded);
        switch (command.Kind)
        {
            case RenderCommandKind.GetTemporary:
                _live.Add(command.Name);
                break;
            case RenderCommandKind.ReleaseTemporary:
                _live.Remove(command.Name);
                break;
            case RenderCommandKind.SetGlobalTexture:
                _globalTextures[command.Name] = command.Source;
                break;
            case RenderCommandKind.SetRenderTarget or RenderCommandKind.Blit:
                ActiveTarget = command.Destination;
                break;
        }
    }

    /// <summary>Appends a renderer draw for the caller to fill.</summary>
    internal RenderCommand AddRendererDraw(string shaderTag) => _commands.Add(RenderCommandKind.DrawRenderers, shaderTag);
}
