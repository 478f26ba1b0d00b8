using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// A compute shader whose kernels are C# functions over the engine's CPU textures: named kernels in
/// listed order, and parameters set on the shader (textures per kernel) that the kernels read when
/// dispatched.
/// </summary>
public sealed class ComputeShader : Asset
{
    private readonly ComputeKernel[] _kernels;
    private readonly Dictionary<string, float> _floats = [];
    private readonly Dictionary<string, int> _ints = [];
    private readonly Dictionary<string, Vector4> _vectors = [];
    private readonly Dictionary<string, Matrix4x4> _matrices = [];
    private readonly Dictionary<(int Kernel, string Name), Texture> _textures = [];

    public ComputeShader(string name, params ComputeKernel[] kernels)
    {
        ArgumentNullException.ThrowIfNull(kernels);
        if (kernels.Select(k => k.Name).Distinct(StringComparer.Ordinal).Count() != kernels.Length)
        {
            throw new ArgumentException($"Compute shader '{name}' names a kernel twice.", nameof(kernels));
        }
        ShaderName = name;
        _kernels = kernels;
    }

    public string ShaderName { get; }

    public IReadOnlyList<ComputeKernel> Kernels => _kernels;

    public bool HasKernel(string name) => Array.FindIndex(_kernels, k => k.Name == name) >= 0;

    /// <summary>The kernel's index, in the order the kernels are listed.</summary>
    public int FindKernel(string name)
    {
        int index = Array.FindIndex(_kernels, k => k.Name == name);
        return index >= 0 ? index : throw new ArgumentException($"Compute shader '{ShaderName}' has no kernel '{name}'.", nameof(name));
    }

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public void SetInt(string name, int value) => _ints[name] = value;

    public int GetInt(string name) => _ints.GetValueOrDefault(name);

    public void SetBool(string name, bool value) => _ints[name] = value ? 1 : 0;

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);

    public void SetMatrix(string name, Matrix4x4 value) => _matrices[name] = value;

    public Matrix4x4 GetMatrix(string name) => _matrices.GetValueOrDefault(name, Matrix4x4.Identity);

    public void SetTexture(int kernel, string name, Texture texture)
    {
        CheckKernel(kernel);
        ArgumentNullException.ThrowIfNull(texture);
        _textures[(kernel, name)] = texture;
    }

    public Texture? GetTexture(int kernel, string name) => _textures.GetValueOrDefault((kernel, name));

    /// <summary>Runs the kernel at once over that many thread groups along each axis.</summary>
    public void Dispatch(int kernel, int threadGroupsX, int threadGroupsY, int threadGroupsZ)
    {
        CheckKernel(kernel);
        var k = _kernels[kernel];
        k.Run(new ComputeDispatch(this, kernel, threadGroupsX * k.ThreadsX, threadGroupsY * k.ThreadsY, threadGroupsZ * k.ThreadsZ));
    }

    internal void CheckKernel(int kernel)
    {
        if (kernel < 0 || kernel >= _kernels.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(kernel), $"Compute shader '{ShaderName}' has no kernel {kernel}.");
        }
    }

    public override string ToString() => $"Compute shader '{ShaderName}'";
}

/// <summary>One kernel: its name, the threads of one group along each axis, and the function run for a dispatch.</summary>
public sealed record ComputeKernel(string Name, int ThreadsX, int ThreadsY, int ThreadsZ, Action<ComputeDispatch> Run);

/// <summary>
/// One dispatch of a kernel: the function runs every thread id from 0 up to the thread counts along
/// each axis (groups times threads per group) and reads the shader's parameters.
/// </summary>
public readonly record struct ComputeDispatch(ComputeShader Shader, int Kernel, int ThreadsX, int ThreadsY, int ThreadsZ)
{
    public Texture? GetTexture(string name) => Shader.GetTexture(Kernel, name);
}
