using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Bench.Avatar;
using Velmora.Engine;

namespace Velmora.Bench.Render;

/// <summary>
/// The CPU side of drawing the sample scene (two dressed avatars, a floor and a wall) for one camera:
/// culling, ordering, and the skinning and vertex walk the desktop renderer does (everything but
/// handing the vertices and normals to GL, whose lit program shades them), either in queue order
/// straight from the culled list (the direct path the renderer took before the pipeline, the
/// baseline) or through the render pipeline without features, and with the occluded pass on; and the
/// whole draw list the desktop renderer is handed (culling in the engine, the pipeline, the frame's UI),
/// with the vertex walk and without it.
/// </summary>
[MemoryDiagnoser]
public class PipelineFrameBenchmarks
{
    private RenderPipeline _pipeline = null!;
    private readonly List<MaterialRenderer> _culled = [];
    private readonly Dictionary<MaterialRenderer, (Mesh Mesh, Vector3[] Positions, Vector3[] Normals)> _skinned = [];
    private HeadlessHost _host = null!;
    private Camera _camera = null!;
    private List<MaterialRenderer> _renderers = [];
    private List<Volume> _volumes = [];
    private RenderPipelineConfiguration _occluded = null!;
    private FrameDrawList _drawList = null!;

    [GlobalSetup]
    public void Setup()
    {
        PackagedRenderTypes.Declare();
        (_host, _, var manager) = AvatarWorlds.World();
        _pipeline = new RenderPipeline(_host.World.Graphics);
        manager.CreateSpringBoneAvatar("a", 2, AvatarWorlds.Dress(0), a => a!.Transform.LocalPosition = new System.Numerics.Vector3(-0.5f, -3.6f, -6.5f));
        manager.CreateSpringBoneAvatar("b", 1, AvatarWorlds.Dress(1), a => a!.Transform.LocalPosition = new System.Numerics.Vector3(0.5f, -3.6f, -6.5f));
        foreach (string name in new[] { "Floor", "Wall" })
        {
            var scenery = new SceneObject(_host.World, name) { Layer = 8 };
            scenery.AddComponent<MeshRenderer>().Mesh = Mesh.Cube();
        }
        var cameraObject = new SceneObject(_host.World, "Main Camera");
        _camera = cameraObject.AddComponent<Camera>();
        var volume = cameraObject.AddComponent<Volume>();
        volume.profile.Add<OccludedVolume>().enableOccludedPass.value = true;
        _host.Step(10);
        _renderers = [.. _host.World.FindComponents<MaterialRenderer>()];
        _volumes = [volume];
        _occluded = new RenderPipelineConfiguration();
        _occluded.Features.Add(new OccludedFeature { settings = { LayerMask = 1 } });
        _host.World.Screen.Width = 402;
        _host.World.Screen.Height = 870;
        _drawList = new FrameDrawList(_host.World);
    }

    [Benchmark(Baseline = true, Description = "direct: culled renderers in queue order")]
    public int Direct()
    {
        Cull();
        int vertices = 0;
        foreach (var renderer in _culled.OrderBy(r => r.SharedMaterial?.RenderQueue ?? Material.GeometryQueue))
        {
            var (mesh, positions, normals) = Skin(renderer);
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                vertices += Walk(mesh, s, positions, normals);
            }
        }
        return vertices;
    }

    [Benchmark(Description = "pipeline, no features")]
    public int PipelineWithoutFeatures() => ThroughPipeline(null);

    [Benchmark(Description = "pipeline, occluded pass on")]
    public int PipelineWithOccludedPass() => ThroughPipeline(_occluded);

    [Benchmark(Description = "draw list, no features")]
    public int DrawListWithoutFeatures()
    {
        GraphicsSettings.RenderPipelineAsset = null;
        _drawList.Build();
        return WalkDraws(_drawList.Cameras[0].Commands);
    }

    /// <summary>The engine's side of the frame alone: what a steady frame allocates to hand the renderer its list.</summary>
    [Benchmark(Description = "draw list build only, no features")]
    public int DrawListBuild()
    {
        GraphicsSettings.RenderPipelineAsset = null;
        _drawList.Build();
        return _drawList.Cameras[0].Commands.Count;
    }

    private int ThroughPipeline(RenderPipelineConfiguration? configuration)
    {
        GraphicsSettings.RenderPipelineAsset = configuration;
        Cull();
        return WalkDraws(_pipeline.Render(_camera, _culled, new RenderTextureDescriptor(402, 870), _volumes).Commands);
    }

    private int WalkDraws(IReadOnlyList<RenderCommand> commands)
    {
        int vertices = 0;
        _skinned.Clear();
        foreach (var command in commands)
        {
            foreach (var draw in command.Draws)
            {
                // Skinned once per renderer and camera, as the desktop renderer does.
                if (!_skinned.TryGetValue(draw.Renderer, out var skin))
                {
                    skin = Skin(draw.Renderer);
                    _skinned[draw.Renderer] = skin;
                }
                vertices += Walk(skin.Mesh, draw.SubMesh, skin.Positions, skin.Normals);
            }
        }
        return vertices;
    }

    private void Cull()
    {
        _culled.Clear();
        foreach (var renderer in _renderers)
        {
            if (renderer.IsActiveAndEnabled && _camera.DrawsLayer(renderer.SceneObject.Layer))
            {
                _culled.Add(renderer);
            }
        }
    }

    private static (Mesh Mesh, Vector3[] Positions, Vector3[] Normals) Skin(MaterialRenderer renderer)
    {
        if (renderer is SkinnedMeshRenderer skinned)
        {
            var (positions, normals) = skinned.SkinToWorld();
            return (skinned.SharedMesh!, positions, normals);
        }
        var mesh = ((MeshRenderer)renderer).Mesh!;
        var world = renderer.Transform.LocalToWorld;
        return (mesh, [.. mesh.Vertices.Select(v => Vector3.Transform(v, world))], [.. mesh.Normals.Select(n => Vector3.TransformNormal(n, world))]);
    }

    // Each vertex of the sub-mesh with its world position and normal, as they go into the batch.
    private static int Walk(Mesh mesh, int subMesh, Vector3[] positions, Vector3[] normals)
    {
        int count = 0;
        foreach (int index in mesh.GetTriangles(subMesh))
        {
            count += positions[index].Y + normals[index].Y > float.MinValue ? 1 : 0;
        }
        return count;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
