namespace Velmora.Engine;

/// <summary>Everything one camera's frame asked for, in order: what the host plays back.</summary>
public sealed class CameraFrame
{
    private readonly List<RenderCommand> _commands = [];
    private readonly Dictionary<string, RenderTargetId> _globalTextures = [];

    public Camera? Camera { get; internal set; }

    public IReadOnlyList<RenderCommand> Commands => _commands;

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

    internal void Add(RenderCommand command)
    {
        _commands.Add(command);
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
}
