using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// A list of render commands, recorded as data: a render context executes it (copies its commands
/// into the camera's frame), and the host plays the frame back. Take one from <see cref="CommandBufferPool"/>.
/// </summary>
public sealed class CommandBuffer
{
    /// <summary>Most copies one instanced draw may place.</summary>
    public const int MaxInstances = 1023;

    private readonly RenderCommandList _commands = new();

    public string Name { get; set; } = "";

    /// <summary>The recorded commands; clearing the buffer lets it fill them again (see <see cref="RenderCommand"/>).</summary>
    public IReadOnlyList<RenderCommand> Commands => _commands.Commands;

    public void Clear() => _commands.Clear();

    public void BeginSample(string name) => _commands.Add(RenderCommandKind.BeginSample, name);

    public void EndSample(string name) => _commands.Add(RenderCommandKind.EndSample, name);

    public void GetTemporaryRT(RenderTargetId id, RenderTextureDescriptor descriptor)
    {
        var command = _commands.Add(RenderCommandKind.GetTemporary, id.Name);
        command.Destination = id;
        command.Descriptor = descriptor;
    }

    /// <summary>Takes a temporary target sampled with that filter.</summary>
    public void GetTemporaryRT(RenderTargetId id, RenderTextureDescriptor descriptor, FilterMode filter) =>
        GetTemporaryRT(id, descriptor with { PointFilter = filter == FilterMode.Point });

    /// <summary>Takes a temporary target of that size, like <paramref name="like"/> otherwise, sampled with that filter.</summary>
    public void GetTemporaryRT(RenderTargetId id, int width, int height, RenderTextureDescriptor like, FilterMode filter) =>
        GetTemporaryRT(id, like with { Width = width, Height = height }, filter);

    public void ReleaseTemporaryRT(RenderTargetId id) => _commands.Add(RenderCommandKind.ReleaseTemporary, id.Name).Destination = id;

    public void SetRenderTarget(RenderTargetId id) => _commands.Add(RenderCommandKind.SetRenderTarget, id.Name).Destination = id;

    public void ClearRenderTarget(Color color) => _commands.Add(RenderCommandKind.ClearRenderTarget).ClearColor = color;

    /// <summary>
    /// Draws the source through the material's pass (-1: all its passes) into the destination; no
    /// material copies. The material's values are kept as they are now: a pass sets them again for the next camera.
    /// </summary>
    public void Blit(RenderTargetId source, RenderTargetId destination, Material? material = null, int pass = -1)
    {
        var command = _commands.Add(RenderCommandKind.Blit);
        command.Source = source;
        command.Destination = destination;
        command.KeepMaterial(material);
        command.ShaderPass = pass;
    }

    /// <summary>Makes the mipmaps of a render texture from what it holds now.</summary>
    public void GenerateMips(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        _commands.Add(RenderCommandKind.GenerateMips, texture.Name).Destination = RenderTargetId.Of(texture);
    }

    /// <summary>Draws one sub-mesh of a renderer with that material's pass (-1: all its passes), into the current target.</summary>
    public void DrawRenderer(MaterialRenderer renderer, Material material, int subMesh = 0, int shaderPass = -1)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(material);
        var command = _commands.Add(RenderCommandKind.DrawRenderers);
        command.AddDraw(new RendererDraw(renderer, subMesh, material, ""));
        command.Material = material;
        command.ShaderPass = shaderPass;
    }

    public void SetGlobalTexture(string name, RenderTargetId id) => _commands.Add(RenderCommandKind.SetGlobalTexture, name).Source = id;

    /// <summary>Draws every matrix's copy of a sub-mesh with one pass of the material (-1: all its passes).</summary>
    public void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, int shaderPass, Matrix4x4[] matrices) =>
        DrawMeshInstanced(mesh, subMesh, material, shaderPass, matrices, matrices?.Length ?? 0);

    /// <summary>
    /// Draws the first <paramref name="count"/> matrices' copies of a sub-mesh with one pass of the
    /// material (-1: all its passes); the block's arrays give each copy its own values by index.
    /// </summary>
    public void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, int shaderPass, Matrix4x4[] matrices, int count, MaterialPropertyBlock? properties = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(matrices);
        if (subMesh < 0 || subMesh >= mesh.SubMeshCount)
        {
            throw new ArgumentOutOfRangeException(nameof(subMesh), $"The mesh has no sub-mesh {subMesh}.");
        }
        if (count > MaxInstances)
        {
            throw new ArgumentOutOfRangeException(nameof(count), $"One instanced draw places at most {MaxInstances} copies, not {count}.");
        }
        if (count < 0 || count > matrices.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(count), $"{count} copies asked of {matrices.Length} matrices.");
        }
        var command = _commands.Add(RenderCommandKind.DrawMeshInstanced);
        command.Mesh = mesh;
        command.SubMesh = subMesh;
        command.Material = material;
        command.ShaderPass = shaderPass;
        command.SetMatrices(matrices, count);
        command.SetProperties(properties);
    }

    /// <summary>Runs a compute kernel over that many thread groups along each axis.</summary>
    public void DispatchCompute(ComputeShader shader, int kernel, int threadGroupsX, int threadGroupsY, int threadGroupsZ)
    {
        ArgumentNullException.ThrowIfNull(shader);
        shader.CheckKernel(kernel);
        if (threadGroupsX < 0 || threadGroupsY < 0 || threadGroupsZ < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(threadGroupsX), "Thread group counts cannot be negative.");
        }
        var command = _commands.Add(RenderCommandKind.DispatchCompute, shader.ShaderName);
        command.ComputeShader = shader;
        command.SetComputeParameters(shader.Parameters);
        command.Kernel = kernel;
        command.ThreadGroups = (threadGroupsX, threadGroupsY, threadGroupsZ);
    }
}
