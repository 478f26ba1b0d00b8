using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velmora.Engine.Desktop;

using Shader = Raylib_cs.Shader;

/// <summary>
/// Draws instanced copies on the GPU in one draw per batch, with a GLSL program of its own: the
/// copies' placements go as an instance attribute, their per-copy "_BaseColor", "_PositionOffset" and
/// "_RotateMatrix" as rows of a float texture the vertex program reads by instance number. Meshes are
/// uploaded once per version and kept. Neither shadow casting nor receiving is drawn.
/// </summary>
internal sealed partial class Renderer
{
    // Texels per copy: colour, offset, four columns of the turn.
    private const int DataColumns = 6;

    private readonly Dictionary<(Mesh Mesh, int SubMesh), (int Version, Raylib_cs.Mesh Gpu)> _uploaded = [];
    private readonly float[] _data = new float[DataColumns * 4 * CommandBuffer.MaxInstances];
    private Matrix4x4[] _placements = new Matrix4x4[CommandBuffer.MaxInstances];
    private Shader? _instanced;
    private Raylib_cs.Material _instancedMaterial;
    private uint _dataTexture;

    private void DrawFrameInstanced(CameraDraw draw)
    {
        if (draw.InstancedDraws.Count == 0)
        {
            return;
        }
        BeginMeshes();
        for (int i = 0; i < draw.InstancedDraws.Count; i++)
        {
            var d = draw.InstancedDraws[i];
            DrawInstancedBatch(d.Mesh, d.SubMesh, d.Material, d.Matrices, d.Properties);
        }
        EndMeshes();
    }

    private void DrawInstanced(RenderCommand command)
    {
        var passes = ShaderPasses.Of(command.Material!.Shader);
        // Other passes (shadow casting, depth) have nothing to draw into on this renderer.
        if (command.ShaderPass >= 0 && (command.ShaderPass >= passes.Count || passes[command.ShaderPass] != ShaderPasses.Forward))
        {
            return;
        }
        DrawInstancedBatch(command.Mesh!, command.SubMesh, command.Material, command.Matrices, command.Properties);
    }

    private unsafe void DrawInstancedBatch(Mesh mesh, int subMesh, Material material, ReadOnlySpan<Matrix4x4> matrices, MaterialPropertyBlock? block)
    {
        int count = Math.Min(matrices.Length, CommandBuffer.MaxInstances);
        if (count == 0 || mesh.GetTriangles(subMesh).Length == 0)
        {
            return;
        }
        var program = InstancedProgram();
        var gpu = Uploaded(mesh, subMesh);
        var colors = block?.GetVectorArray(Material.BaseColorProperty);
        var offsets = block?.GetVectorArray("_PositionOffset");
        var turns = block?.GetMatrixArray("_RotateMatrix");
        Array.Clear(_data);
        for (int i = 0; i < count; i++)
        {
            int at = i * DataColumns * 4;
            if (colors is not null && i < colors.Length)
            {
                Put(at, colors[i]);
            }
            if (offsets is not null && i < offsets.Length)
            {
                Put(at + 4, offsets[i]);
            }
            if (turns is not null && i < turns.Length)
            {
                var t = turns[i];
                // Row-vector matrices: each row is where one axis goes, a column of the GLSL turn.
                Put(at + 8, new Vector4(t.M11, t.M12, t.M13, 0));
                Put(at + 12, new Vector4(t.M21, t.M22, t.M23, 0));
                Put(at + 16, new Vector4(t.M31, t.M32, t.M33, 0));
            }
            // The drawing library's matrices take column vectors: ours are transposed on the way.
            _placements[i] = Matrix4x4.Transpose(matrices[i]);
        }
        fixed (float* data = _data)
        {
            Rlgl.UpdateTexture(_dataTexture, 0, 0, DataColumns, count, PixelFormat.UncompressedR32G32B32A32, data);
        }
        var fallback = block?.GetVector(Material.BaseColorProperty) ?? ToVector(material.Color);
        SetInt(program, "_HasColors", colors is null ? 0 : 1);
        SetInt(program, "_HasOffsets", offsets is null ? 0 : 1);
        SetInt(program, "_HasTurns", turns is null ? 0 : 1);
        Raylib.SetShaderValue(program, _programs.Location(program, "_BaseColor"), fallback, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(program, _programs.Location(program, "_LightDirection"), _lightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(program, _programs.Location(program, "_LightColor"), new Vector3(_lightColor.R, _lightColor.G, _lightColor.B), ShaderUniformDataType.Vec3);
        Rlgl.DrawRenderBatchActive();
        Raylib.DrawMeshInstanced(gpu, _instancedMaterial, _placements, count);
    }

    private void Put(int at, Vector4 v) => (_data[at], _data[at + 1], _data[at + 2], _data[at + 3]) = (v.X, v.Y, v.Z, v.W);

    private void SetInt(Shader program, string name, int value) =>
        Raylib.SetShaderValue(program, _programs.Location(program, name), value, ShaderUniformDataType.Int);

    private unsafe Shader InstancedProgram()
    {
        if (_instanced is { } ready)
        {
            return ready;
        }
        var program = Raylib.LoadShaderFromMemory(Embedded("Shaders/Instanced/Vertex.glsl"), Embedded("Shaders/Instanced/Fragment.glsl"));
        // The drawing library feeds the copies' placements to the attribute at the model-matrix slot.
        program.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(program, "instanceTransform");
        program.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(program, "_InstanceData");
        _dataTexture = Rlgl.LoadTexture(null, DataColumns, CommandBuffer.MaxInstances, PixelFormat.UncompressedR32G32B32A32, 1);
        _instancedMaterial = Raylib.LoadMaterialDefault();
        _instancedMaterial.Shader = program;
        // The per-copy texture rides in the second map slot, which the drawing library binds for the draw.
        _instancedMaterial.Maps[(int)MaterialMapIndex.Metalness].Texture = new Texture2D
        {
            Id = _dataTexture,
            Width = DataColumns,
            Height = CommandBuffer.MaxInstances,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR32G32B32A32,
        };
        _instanced = program;
        return program;
    }

    private static string Embedded(string name)
    {
        using var stream = typeof(Renderer).Assembly.GetManifestResourceStream(name) ?? throw new InvalidOperationException($"{name} is not embedded.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private unsafe Raylib_cs.Mesh Uploaded(Mesh mesh, int subMesh)
    {
        if (_uploaded.TryGetValue((mesh, subMesh), out var kept))
        {
            if (kept.Version == mesh.Version)
            {
                return kept.Gpu;
            }
            Raylib.UnloadMesh(kept.Gpu);
        }
        // Unindexed: three vertices per triangle, so any vertex count fits.
        var triangles = mesh.GetTriangles(subMesh);
        var gpu = new Raylib_cs.Mesh(triangles.Length, triangles.Length / 3);
        gpu.AllocVertices();
        gpu.AllocNormals();
        var vertices = gpu.VerticesAs<Vector3>();
        var normals = gpu.NormalsAs<Vector3>();
        for (int i = 0; i < triangles.Length; i++)
        {
            vertices[i] = mesh.Vertices[triangles[i]];
            normals[i] = mesh.Normals[triangles[i]];
        }
        Raylib.UploadMesh(ref gpu, false);
        _uploaded[(mesh, subMesh)] = (mesh.Version, gpu);
        return gpu;
    }

    private void DisposeInstanced()
    {
        foreach (var (_, gpu) in _uploaded.Values)
        {
            Raylib.UnloadMesh(gpu);
        }
        _uploaded.Clear();
        if (_instanced is { } program)
        {
            Raylib.UnloadShader(program);
            Rlgl.UnloadTexture(_dataTexture);
            _instanced = null;
        }
    }
}
