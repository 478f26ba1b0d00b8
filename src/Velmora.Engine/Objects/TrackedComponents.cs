namespace Velmora.Engine;

/// <summary>
/// The components a frame draws from (canvases, cameras, mesh and skinned mesh renderers, particle systems, lights, volumes, 3D texts,
/// immediate-mode drawers, lines), kept by the world as they go
/// live and stop, so that objects with none of them cost a frame nothing.
/// </summary>
internal sealed class TrackedComponents
{
    public TrackedComponents()
    {
        Canvases = new(this);
        Cameras = new(this);
        MeshRenderers = new(this);
        SkinnedMeshRenderers = new(this);
        ParticleSystems = new(this);
        Lights = new(this);
        Volumes = new(this);
        TextMeshes = new(this);
        ImmediateGuiDrawers = new(this);
        LineRenderers = new(this);
    }

    public LiveComponents<Canvas> Canvases { get; }

    public LiveComponents<Camera> Cameras { get; }

    public LiveComponents<MeshRenderer> MeshRenderers { get; }

    public LiveComponents<SkinnedMeshRenderer> SkinnedMeshRenderers { get; }

    public LiveComponents<ParticleSystem> ParticleSystems { get; }

    public LiveComponents<Light> Lights { get; }

    public LiveComponents<Volume> Volumes { get; }

    public LiveComponents<TextMesh> TextMeshes { get; }

    /// <summary>The live components that are <see cref="IImmediateGuiDrawer"/>s.</summary>
    public LiveComponents<Component> ImmediateGuiDrawers { get; }
    public LiveComponents<LineRenderer> LineRenderers { get; }

    /// <summary>Counts moves in the scene tree: scene order is worked out again after one.</summary>
    public int TreeVersion { get; private set; }

    public void TreeMoved() => TreeVersion++;
}
