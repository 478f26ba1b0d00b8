using System.Numerics;
using Velmora.Engine;

namespace RenderLab;

/// <summary>Renderers grouped by plane, in the order their planes first appeared; groups are pooled, never freed.</summary>
public sealed class PlanarRendererGroups
{
    private readonly List<PlanarRendererGroup> _freePool = [];
    private readonly List<PlanarRendererGroup> _planarRenderers = [];

    public IReadOnlyList<PlanarRendererGroup> rendererGroups => _planarRenderers;

    public void Clear()
    {
        foreach (var group in _planarRenderers)
        {
            group.Clear();
            _freePool.Add(group);
        }
        _planarRenderers.Clear();
    }

    public PlanarRendererGroup AllocateGroup()
    {
        if (_freePool.Count == 0)
        {
            return new PlanarRendererGroup();
        }
        var group = _freePool[^1];
        _freePool.RemoveAt(_freePool.Count - 1);
        return group;
    }

    /// <summary>Adds the renderer to the first group whose plane holds it (by its position and up direction), else to a new group of its own plane.</summary>
    public void AddRender(MaterialRenderer renderer)
    {
        var p = renderer.Transform.Position;
        var u = Vector3.Transform(Vector3.UnitY, renderer.Transform.Rotation);
        foreach (var group in _planarRenderers)
        {
            var d = group.descriptor;
            if (1 - Vector3.Dot(u, d.normal) < 0.001f && MathF.Abs(Vector3.Dot(u, p - d.position)) < 0.01f)
            {
                group.renderers.Add(renderer);
                return;
            }
        }
        var made = AllocateGroup();
        made.descriptor = new PlanarDescriptor { position = p, normal = u };
        made.renderers.Add(renderer);
        _planarRenderers.Add(made);
    }
}
