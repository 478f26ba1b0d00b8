using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// A compute shader: named kernels in listed order, and parameters set on the shader that the kernels
/// read when dispatched. Each kernel is a C# function over the engine's CPU textures; a shader that
/// also carries GLSL (<see cref="GlslSource"/>) runs its kernels on the graphics device where the host
/// offers compute, over render targets. A recorded dispatch keeps the parameters as they were.
/// </summary>
public sealed class ComputeShader : Asset
{
    private readonly ComputeKernel[] _kernels;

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

    /// <summary>
    /// GLSL compute source (430) of every kernel, or null: the host compiles it once per kernel with
    /// "KERNEL_" and the kernel's name defined, and binds textures by uniform name.
    /// </summary>
    public string? GlslSource { get; init; }

    public IReadOnlyList<ComputeKernel> Kernels => _kernels;

    /// <summary>The values the next dispatch reads.</summary>
    public ComputeParameters Parameters { get; } = new();

    public bool HasKernel(string name) => Array.FindIndex(_kernels, k => k.Name == name) >= 0;

    /// <summary>The kernel's index, in the order the kernels are listed.</summary>
    public int FindKernel(string name)
    {
        int index = Array.FindIndex(_kernels, k => k.Name == name);
        return index >= 0 ? index : throw new ArgumentException($"Compute shader '{ShaderName}' has no kernel '{name}'.", nameof(name));
    }

    public void SetFloat(string name, float value) => Parameters.Floats[name] = value;

    public float GetFloat(string name) => Parameters.Floats.GetValueOrDefault(name);

    public void SetInt(string name, int value) => Parameters.Ints[name] = value;

    public int GetInt(string name) => Parameters.Ints.GetValueOrDefault(name);

    public void SetBool(string name, bool value) => Parameters.Ints[name] = value ? 1 : 0;

    public void SetVector(string name, Vector4 value) => Parameters.Vectors[name] = value;

    public Vector4 GetVector(string name) => Parameters.Vectors.GetValueOrDefault(name);

    public void SetMatrix(string name, Matrix4x4 value) => Parameters.Matrices[name] = value;

    public Matrix4x4 GetMatrix(string name) => Parameters.Matrices.GetValueOrDefault(name, Matrix4x4.Identity);

    /// <summary>A CPU texture for one kernel, read and written by its C# function.</summary>
    public void SetTexture(int kernel, string name, Texture texture)
    {
        CheckKernel(kernel);
        ArgumentNullException.ThrowIfNull(texture);
        Parameters.Textures[(kernel, name)] = texture;
    }

    /// <summary>A render target for one kernel, bound by the host when the kernel runs on the device.</summary>
    public void SetTexture(int kernel, string name, RenderTargetId target)
    {
        CheckKernel(kernel);
        Parameters.Targets[(kernel, name)] = target;
    }

    public Texture? GetTexture(int kernel, string name) => Parameters.Textures.GetValueOrDefault((kernel, name));

    /// <summary>Runs the kernel's C# function at once over that many thread groups along each axis.</summary>
    public void Dispatch(int kernel, int threadGroupsX, int threadGroupsY, int threadGroupsZ) =>
        Dispatch(kernel, threadGroupsX, threadGroupsY, threadGroupsZ, Parameters);

    /// <summary>Runs the kernel's C# function with the parameters a recorded dispatch kept.</summary>
    public void Dispatch(int kernel, int threadGroupsX, int threadGroupsY, int threadGroupsZ, ComputeParameters parameters)
    {
        CheckKernel(kernel);
        var k = _kernels[kernel];
        k.Run(new ComputeDispatch(parameters, kernel, threadGroupsX * k.ThreadsX, threadGroupsY * k.ThreadsY, threadGroupsZ * k.ThreadsZ));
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

/// <summary>The values a compute dispatch reads: single values, and textures per kernel.</summary>
public sealed class ComputeParameters
{
    public Dictionary<string, float> Floats { get; } = [];

    public Dictionary<string, int> Ints { get; } = [];

    public Dictionary<string, Vector4> Vectors { get; } = [];

    public Dictionary<string, Matrix4x4> Matrices { get; } = [];

    public Dictionary<(int Kernel, string Name), Texture> Textures { get; } = [];

    public Dictionary<(int Kernel, string Name), RenderTargetId> Targets { get; } = [];

    public ComputeParameters Copy() => new ComputeParameters().CopyFrom(this);

    /// <summary>Replaces these values with those of <paramref name="other"/>, keeping this object's room; returns this object.</summary>
    internal ComputeParameters CopyFrom(ComputeParameters other)
    {
        Floats.Clear();
        Ints.Clear();
        Vectors.Clear();
        Matrices.Clear();
        Textures.Clear();
        Targets.Clear();
        Fill(other.Floats, Floats);
        Fill(other.Ints, Ints);
        Fill(other.Vectors, Vectors);
        Fill(other.Matrices, Matrices);
        Fill(other.Textures, Textures);
        Fill(other.Targets, Targets);
        return this;
    }

    private static void Fill<TKey, TValue>(Dictionary<TKey, TValue> from, Dictionary<TKey, TValue> to) where TKey : notnull
    {
        foreach (var (key, value) in from)
        {
            to[key] = value;
        }
    }
}

/// <summary>One kernel: its name, the threads of one group along each axis, and the function run for a dispatch.</summary>
public sealed record ComputeKernel(string Name, int ThreadsX, int ThreadsY, int ThreadsZ, Action<ComputeDispatch> Run);

/// <summary>
/// One dispatch of a kernel: the function runs every thread id from 0 up to the thread counts along
/// each axis (groups times threads per group) and reads the dispatch's parameters.
/// </summary>
public readonly record struct ComputeDispatch(ComputeParameters Parameters, int Kernel, int ThreadsX, int ThreadsY, int ThreadsZ)
{
    public Texture? GetTexture(string name) => Parameters.Textures.GetValueOrDefault((Kernel, name));

    public float GetFloat(string name) => Parameters.Floats.GetValueOrDefault(name);

    public int GetInt(string name) => Parameters.Ints.GetValueOrDefault(name);

    public Vector4 GetVector(string name) => Parameters.Vectors.GetValueOrDefault(name);

    public Matrix4x4 GetMatrix(string name) => Parameters.Matrices.GetValueOrDefault(name, Matrix4x4.Identity);
}
