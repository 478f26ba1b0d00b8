using System.Numerics;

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
    DrawMeshInstanced,
    DispatchCompute,
    GenerateMips,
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
/// global textures; source and destination targets for blits; the draws for renderer draws; mesh,
/// material, matrices and per-instance values for instanced draws; shader, kernel and thread groups
/// for compute dispatches, with the shader's parameters as they were when the dispatch was recorded.
/// A renderer draw with a material draws every renderer with that material (an override material, or
/// a single renderer drawn with a material of the pass's choosing). The list that holds a command
/// (a command buffer, a camera's frame) fills it again in place when it records anew, so that steady
/// frames allocate nothing: read a command while its frame is drawn, and copy what must outlive it.
/// </summary>
public sealed class RenderCommand
{
    private readonly List<RendererDraw> _draws = [];
    private MaterialPropertyBlock? _properties;
    private ComputeParameters? _computeParameters;
    private Material? _materialCopy;
    private Matrix4x4[] _matrices = [];

    internal RenderCommand()
    {
    }

    public RenderCommandKind Kind { get; private set; }

    public string Name { get; private set; } = "";

    public RenderTargetId Source { get; internal set; }

    public RenderTargetId Destination { get; internal set; }

    public RenderTextureDescriptor Descriptor { get; internal set; }

    public Material? Material { get; internal set; }

    public int ShaderPass { get; internal set; } = -1;

    public Color ClearColor { get; internal set; }

    public IReadOnlyList<RendererDraw> Draws => _draws;

    public Mesh? Mesh { get; internal set; }

    public int SubMesh { get; internal set; }

    /// <summary>One placement per instance, copied when recorded.</summary>
    public Matrix4x4[] Matrices { get; private set; } = [];

    /// <summary>Per-draw and per-instance values, copied when recorded.</summary>
    public MaterialPropertyBlock? Properties { get; private set; }

    public ComputeShader? ComputeShader { get; internal set; }

    public ComputeParameters? ComputeParameters { get; private set; }

    public int Kernel { get; internal set; }

    public (int X, int Y, int Z) ThreadGroups { get; internal set; }

    /// <summary>Empties the command for a new one of that kind, keeping its lists' and copies' room.</summary>
    internal void Reset(RenderCommandKind kind, string name)
    {
        Kind = kind;
        Name = name;
        Source = default;
        Destination = default;
        Descriptor = default;
        Material = null;
        ShaderPass = -1;
        ClearColor = default;
        _draws.Clear();
        Mesh = null;
        SubMesh = 0;
        Matrices = [];
        Properties = null;
        ComputeShader = null;
        ComputeParameters = null;
        Kernel = 0;
        ThreadGroups = default;
    }

    internal void AddDraw(RendererDraw draw) => _draws.Add(draw);

    /// <summary>Copies the first <paramref name="count"/> placements, into the array of an earlier copy when it has that length.</summary>
    internal void SetMatrices(Matrix4x4[] matrices, int count)
    {
        if (_matrices.Length != count)
        {
            _matrices = new Matrix4x4[count];
        }
        Array.Copy(matrices, _matrices, count);
        Matrices = _matrices;
    }

    internal void SetProperties(MaterialPropertyBlock? properties) =>
        Properties = properties is null ? null : (_properties ??= new MaterialPropertyBlock()).CopyFrom(properties);

    /// <summary>Keeps the material's values as they are now, in a copy this command reuses.</summary>
    internal void KeepMaterial(Material? material) =>
        Material = material is null ? null : (_materialCopy ??= new Material(material)).CopyValuesFrom(material);

    internal void SetComputeParameters(ComputeParameters? parameters) =>
        ComputeParameters = parameters is null ? null : (_computeParameters ??= new ComputeParameters()).CopyFrom(parameters);

    /// <summary>Makes this command the same as <paramref name="other"/>, with copies of its own.</summary>
    internal void CopyFrom(RenderCommand other)
    {
        Reset(other.Kind, other.Name);
        Source = other.Source;
        Destination = other.Destination;
        Descriptor = other.Descriptor;
        if (other.Material is { } material && ReferenceEquals(material, other._materialCopy))
        {
            KeepMaterial(material);
        }
        else
        {
            Material = other.Material;
        }
        ShaderPass = other.ShaderPass;
        ClearColor = other.ClearColor;
        _draws.AddRange(other._draws);
        Mesh = other.Mesh;
        SubMesh = other.SubMesh;
        if (other.Matrices.Length > 0)
        {
            SetMatrices(other.Matrices, other.Matrices.Length);
        }
        SetProperties(other.Properties);
        ComputeShader = other.ComputeShader;
        SetComputeParameters(other.ComputeParameters);
        Kernel = other.Kernel;
        ThreadGroups = other.ThreadGroups;
    }
}
