using Velmora.Engine;

namespace RenderLab;

/// <summary>The renderers that lie in one plane.</summary>
public sealed class PlanarRendererGroup
{
    public PlanarDescriptor descriptor;
    public readonly HashSet<MaterialRenderer> renderers = [];

    public void Clear() => renderers.Clear();
}
