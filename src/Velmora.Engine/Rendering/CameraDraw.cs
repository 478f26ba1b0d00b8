namespace Velmora.Engine;

/// <summary>
/// What one camera draws in a frame: the renderers it sees, the commands the render pipeline recorded
/// for it (opaque queues, the features' passes, transparent queues), the 3D texts it sees as screen
/// characters, and the canvases drawn with it.
/// </summary>
public sealed class CameraDraw
{
    private readonly List<MaterialRenderer> _renderers = [];
    private readonly RenderCommandList _commands = new();
    private readonly List<CanvasBatch> _batches = [];
    private readonly List<UIDrawCommand> _worldText = [];
    private readonly List<ParticleSystem> _particles = [];
    private readonly List<LineRenderer> _lines = [];
    private readonly List<InstancedDraw> _instanced = [];

    internal CameraDraw(Camera camera)
    {
        Camera = camera;
    }

    public Camera Camera { get; private set; }

    /// <summary>The camera's target: its viewport in pixels, multisampled as the pipeline configuration says.</summary>
    public RenderTextureDescriptor Target { get; private set; }

    /// <summary>
    /// The live renderers with a mesh on a layer the camera draws: mesh renderers in scene order, then
    /// skinned mesh renderers in scene order.
    /// </summary>
    public IReadOnlyList<MaterialRenderer> Renderers => _renderers;

    public IReadOnlyList<RenderCommand> Commands => _commands.Commands;

    /// <summary>The characters of the 3D texts the camera sees, in screen pixels, drawn over its scene.</summary>
    public IReadOnlyList<UIDrawCommand> WorldText => _worldText;

    /// <summary>The live particle systems with particles on a layer the camera draws, in scene order, drawn after the commands.</summary>
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles;

    /// <summary>The live lines with two points or more on a layer the camera draws, in scene order, drawn with the particles.</summary>
    public IReadOnlyList<LineRenderer> Lines => _lines;

    /// <summary>The frame's instanced draws on a layer the camera draws, in the order asked, drawn after the commands.</summary>
    public IReadOnlyList<InstancedDraw> InstancedDraws => _instanced;

    /// <summary>The canvases drawn with this camera, in drawing order.</summary>
    public IReadOnlyList<CanvasBatch> Batches => _batches;

    /// <summary>Empties the entry for <paramref name="camera"/>, keeping the lists' room for the next frame.</summary>
    internal void Reset(Camera camera, RenderTextureDescriptor target)
    {
        Camera = camera;
        Target = target;
        _renderers.Clear();
        _commands.Clear();
        _batches.Clear();
        _worldText.Clear();
        _particles.Clear();
        _lines.Clear();
        _instanced.Clear();
    }

    internal void CullEffects(List<LineRenderer> lines, FrameInstancedDraws instanced)
    {
        foreach (var line in lines)
        {
            if (line.IsActiveAndEnabled && line.PositionCount >= 2 && Camera.DrawsLayer(line.SceneObject.Layer))
            {
                _lines.Add(line);
            }
        }
        for (int i = 0; i < instanced.Count; i++)
        {
            if (instanced[i].Count > 0 && Camera.DrawsLayer(instanced[i].Layer))
            {
                _instanced.Add(instanced[i]);
            }
        }
    }

    internal void Cull(List<MeshRenderer> meshRenderers, List<SkinnedMeshRenderer> skinnedRenderers, List<ParticleSystem> particleSystems)
    {
        foreach (var system in particleSystems)
        {
            if (system.IsActiveAndEnabled && system.ParticleCount > 0 && Camera.DrawsLayer(system.SceneObject.Layer))
            {
                _particles.Add(system);
            }
        }
        foreach (var renderer in meshRenderers)
        {
            if (renderer.IsActiveAndEnabled && renderer.Mesh is not null && Camera.DrawsLayer(renderer.SceneObject.Layer))
            {
                _renderers.Add(renderer);
            }
        }
        foreach (var renderer in skinnedRenderers)
        {
            if (renderer.IsActiveAndEnabled && renderer.SharedMesh is not null && Camera.DrawsLayer(renderer.SceneObject.Layer))
            {
                _renderers.Add(renderer);
            }
        }
    }

    internal void AddWorldText(List<TextMesh> texts)
    {
        foreach (var text in texts)
        {
            if (text.IsActiveAndEnabled && Camera.DrawsLayer(text.SceneObject.Layer))
            {
                text.AddGlyphs(Camera, _worldText);
            }
        }
    }

    /// <summary>Keeps copies of the recorded commands: the pipeline records the next camera into the same frame.</summary>
    internal void Record(RenderPipeline pipeline, IReadOnlyList<Volume> volumes)
    {
        var commands = pipeline.Render(Camera, _renderers, Target, volumes).Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            _commands.AddCopy(commands[i]);
        }
    }

    internal void AddBatch(CanvasBatch batch) => _batches.Add(batch);
}
