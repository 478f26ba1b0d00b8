/*
 * Checks how a CommandBuffer records instanced draws and compute dispatches as data. The draw
 * tests record into a buffer and read the command back, either to show that it holds copies or
 * that a refused call records nothing. The compute tests share the two-kernel shader built by
 * Shader(), whose kernels are plain callbacks, so a recorded dispatch can be run on the CPU and
 * its texture bytes read directly.
 */
using System.Numerics;

namespace Velmora.Engine.Tests;

public sealed class InstancedDrawAndComputeTests
{
    private static readonly Mesh _cube = Mesh.Cube();
    private static readonly Material _material = new("crowd");

    [Fact]
    public void An_instanced_draw_records_a_copy_of_its_matrices_and_per_instance_values()
    {
        var matrices = new[] { Matrix4x4.CreateTranslation(1, 0, 0), Matrix4x4.CreateTranslation(2, 0, 0), Matrix4x4.CreateTranslation(3, 0, 0) };
        var block = new MaterialPropertyBlock();
        block.SetVectorArray("_BaseColor", [Vector4.UnitX, Vector4.UnitY]);
        var buffer = new CommandBuffer();

        // Asks for two copies out of three matrices, so the third must be left out of the command.
        buffer.DrawMeshInstanced(_cube, 0, _material, 0, matrices, 2, block);
        // The sources are altered after recording. If the command only referred to them, the first
        // X below would be 0 instead of 1 and the colours would be gone.
        matrices[0] = Matrix4x4.Identity;
        block.SetVectorArray("_BaseColor", []);

        var draw = Assert.Single(buffer.Commands);
        Assert.Equal((RenderCommandKind.DrawMeshInstanced, _cube, _material, 0, 0), (draw.Kind, draw.Mesh, draw.Material, draw.SubMesh, draw.ShaderPass));
        Assert.Equal([1f, 2f], draw.Matrices.Select(m => m.Translation.X));
        Assert.Equal([Vector4.UnitX, Vector4.UnitY], draw.Properties!.GetVectorArray("_BaseColor")!);
    }

    /// <summary>
    /// 1023 copies is the largest count accepted. The 1024 case supplies enough matrices, so only
    /// the cap can refuse it, and the 4-of-3 case stays under the cap, so only the array length
    /// can. The cube has sub-mesh 0 alone, which makes 1 the first bad index.
    /// </summary>
    [Theory]
    [InlineData(1023, 1023, 0, null)]
    [InlineData(1024, 1024, 0, "at most 1023 copies")]
    [InlineData(3, 4, 0, "4 copies asked of 3 matrices")]
    [InlineData(3, -1, 0, "-1 copies")]
    [InlineData(3, 3, 1, "no sub-mesh 1")]
    public void An_instanced_draw_places_at_most_1023_copies_of_a_sub_mesh_it_has(int matrices, int count, int subMesh, string? error)
    {
        var buffer = new CommandBuffer();
        void Draw() => buffer.DrawMeshInstanced(_cube, subMesh, _material, -1, new Matrix4x4[matrices], count);

        if (error is null)
        {
            Draw();
            Assert.Equal(count, Assert.Single(buffer.Commands).Matrices.Length);
        }
        else
        {
            Assert.Contains(error, Assert.Throws<ArgumentOutOfRangeException>(Draw).Message, StringComparison.Ordinal);
            // The arguments must be checked before anything is appended, or a refused draw would
            // leave a command behind.
            Assert.Empty(buffer.Commands);
        }
    }

    // A kernel that writes each thread's x and y into the red and green of the "_Result" texture.
    private static ComputeShader Shader() => new("Fill",
        new ComputeKernel("Clear", 8, 8, 1, _ => { }),
        new ComputeKernel("Ids", 8, 8, 1, dispatch =>
        {
            var result = dispatch.GetTexture("_Result")!;
            byte[] pixels = result.Pixels!;
            // Whole groups can cover more threads than the texture has pixels, so the loops stop
            // at its edges to keep the index inside the array.
            int width = Math.Min(dispatch.ThreadsX, result.Width);
            int height = Math.Min(dispatch.ThreadsY, result.Height);
            byte value = (byte)dispatch.GetInt("_Value");
            for (int y = 0; y < height; y++)
            {
                for (int x = 0; x < width; x++)
                {
                    // Pixels lie row by row at four bytes each; only the first byte of a pixel is
                    // written, and the other three keep their values.
                    pixels[(y * result.Width + x) * 4] = value;
                }
            }
            result.MarkChanged();
        }));

    [Fact]
    public void Kernels_are_found_by_name_in_listed_order_and_a_missing_one_is_an_error()
    {
        var shader = Shader();

        Assert.Equal((0, 1), (shader.FindKernel("Clear"), shader.FindKernel("Ids")));
        Assert.False(shader.HasKernel("Blur"));
        Assert.Contains("no kernel 'Blur'", Assert.Throws<ArgumentException>(() => shader.FindKernel("Blur")).Message, StringComparison.Ordinal);
        // Two kernels of one name are refused on construction, since a lookup by name could not
        // tell them apart.
        Assert.Throws<ArgumentException>(() => new ComputeShader("Twice", new ComputeKernel("A", 1, 1, 1, _ => { }), new ComputeKernel("A", 1, 1, 1, _ => { })));
    }

    [Fact]
    public void A_dispatch_is_recorded_as_data_and_runs_its_kernel_over_whole_thread_groups()
    {
        var shader = Shader();
        int kernel = shader.FindKernel("Ids");
        var result = Texture.FromPixels("result", 20, 12, new byte[20 * 12 * 4]);
        shader.SetTexture(kernel, "_Result", result);
        shader.SetInt("_Value", 200);
        var buffer = new CommandBuffer();

        // 20 x 12 pixels in 8 x 8 groups: the remainder of the integer division is left out.
        buffer.DispatchCompute(shader, kernel, 20 / 8, 12 / 8, 1);
        var dispatch = Assert.Single(buffer.Commands);
        Assert.Equal((RenderCommandKind.DispatchCompute, shader, kernel, (2, 1, 1)), (dispatch.Kind, dispatch.ComputeShader, dispatch.Kernel, dispatch.ThreadGroups));
        // The shader has kernels 0 and 1, so 2 is the first index out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.DispatchCompute(shader, 2, 1, 1, 1));

        int version = result.Version;
        shader.Dispatch(dispatch.Kernel, dispatch.ThreadGroups.X, dispatch.ThreadGroups.Y, dispatch.ThreadGroups.Z);
        // 2 x 1 groups of 8 x 8 threads cover x 0 to 15 and y 0 to 7. Pixel (15, 7) at byte 620 is
        // the last one written; (16, 7) at byte 624 and (0, 8) at byte 640 lie just outside and
        // stay 0.
        Assert.Equal(200, result.Pixels![(7 * 20 + 15) * 4]);
        Assert.Equal(0, result.Pixels[(7 * 20 + 16) * 4]);
        Assert.Equal(0, result.Pixels[(8 * 20 + 0) * 4]);
        Assert.True(result.Version > version);
    }
}
