using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// What a render pass works through for one camera: it executes command buffers into the camera's
/// frame and draws the camera's culled renderers with chosen shader passes.
/// </summary>
public sealed class RenderContext
{
    private static readonly Comparison<(RendererDraw Draw, float Distance)> _byQueue = (a, b) => a.Draw.Queue.CompareTo(b.Draw.Queue);
    private static readonly Comparison<(RendererDraw Draw, float Distance)> _backToFront = (a, b) =>
    {
        int byQueue = a.Draw.Queue.CompareTo(b.Draw.Queue);
        return byQueue != 0 ? byQueue : b.Distance.CompareTo(a.Distance);
    };

    private readonly CameraFrame _frame;
    private readonly List<(RendererDraw Draw, float Distance)> _draws = [];
    // Distances to the camera, worked out once per camera frame (a world position walks the parents).
    private readonly Dictionary<MaterialRenderer, float> _distances = [];
    private IReadOnlyList<MaterialRenderer> _culled = [];

    internal RenderContext(CameraFrame frame, CommandBufferPool commandBuffers)
    {
        _frame = frame;
        CommandBuffers = commandBuffers;
    }

    /// <summary>The run's command-buffer pool, for the buffers a pass records into.</summary>
    public CommandBufferPool CommandBuffers { get; }

    internal void Reset(IReadOnlyList<MaterialRenderer> culled)
    {
        _culled = culled;
        _distances.Clear();
    }

    public Camera Camera => _frame.Camera!;

    /// <summary>The renderers the camera sees, in scene order.</summary>
    public IReadOnlyList<MaterialRenderer> CulledRenderers => _culled;

    /// <summary>Appends the buffer's commands to the frame; the buffer keeps them until cleared.</summary>
    public void ExecuteCommandBuffer(CommandBuffer buffer)
    {
        foreach (var command in buffer.Commands)
        {
            _frame.Add(command);
        }
    }

    /// <summary>
    /// Draws every culled renderer's sub-mesh whose material passes the filter and has the tagged
    /// shader pass enabled, sorted by queue and then as the drawing settings say.
    /// </summary>
    public void DrawRenderers(DrawingSettings drawing, FilteringSettings filtering)
    {
        var draws = _draws;
        draws.Clear();
        bool backToFront = drawing.Sorting == SortingCriteria.CommonTransparent;
        var eye = Camera.Transform.Position;
        // By index: an enumerator of the list behind the interface would be boxed each call.
        for (int r = 0; r < _culled.Count; r++)
        {
            var renderer = _culled[r];
            int subMeshes = Math.Max(1, SubMeshCount(renderer));
            for (int s = 0; s < subMeshes; s++)
            {
                var material = renderer.MaterialFor(s);
                var draw = new RendererDraw(renderer, s, material, drawing.ShaderTag);
                bool drawsPass = material?.DrawsPass(drawing.ShaderTag) ?? drawing.ShaderTag == ShaderPasses.Forward;
                if (drawsPass && filtering.Passes(renderer, draw.Queue))
                {
                    float distance = 0;
                    if (backToFront && !_distances.TryGetValue(renderer, out distance))
                    {
                        distance = Vector3.DistanceSquared(eye, renderer.Transform.Position);
                        _distances[renderer] = distance;
                    }
                    draws.Add((draw, distance));
                }
            }
        }
        if (draws.Count == 0)
        {
            return;
        }
        StableSort.Sort(draws, 0, backToFront ? _backToFront : _byQueue);
        var command = _frame.AddRendererDraw(drawing.ShaderTag);
        command.Material = drawing.OverrideMaterial;
        foreach (var (draw, _) in draws)
        {
            command.AddDraw(drawing.OverrideMaterial is { } replaced ? draw with { Material = replaced } : draw);
        }
    }

    private static int SubMeshCount(MaterialRenderer renderer) => renderer switch
    {
        MeshRenderer mesh => mesh.Mesh?.SubMeshCount ?? 0,
        SkinnedMeshRenderer skinned => skinned.SharedMesh?.SubMeshCount ?? 0,
        _ => 0,
    };
}
