using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Values that one draw gives its material's shader on top of the material's own: single values,
/// or arrays read per instance by an instanced draw ("_BaseColor" as one colour per copy, say).
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, float> _floats = [];
    private readonly Dictionary<string, Vector4> _vectors = [];
    private readonly Dictionary<string, float[]> _floatArrays = [];
    private readonly Dictionary<string, Vector4[]> _vectorArrays = [];
    private readonly Dictionary<string, Matrix4x4[]> _matrixArrays = [];

    public bool IsEmpty => _floats.Count + _vectors.Count + _floatArrays.Count + _vectorArrays.Count + _matrixArrays.Count == 0;

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name, float fallback = 0) => _floats.GetValueOrDefault(name, fallback);

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    public void SetColor(string name, Color value) => _vectors[name] = new Vector4(value.R, value.G, value.B, value.A);

    public Vector4? GetVector(string name) => _vectors.TryGetValue(name, out var value) ? value : null;

    /// <summary>Keeps a copy: changing the array afterwards does not change the block.</summary>
    public void SetFloatArray(string name, float[] values) => _floatArrays[name] = [.. values];

    public float[]? GetFloatArray(string name) => _floatArrays.GetValueOrDefault(name);

    /// <summary>Keeps a copy: changing the array afterwards does not change the block.</summary>
    public void SetVectorArray(string name, Vector4[] values) => _vectorArrays[name] = [.. values];

    public Vector4[]? GetVectorArray(string name) => _vectorArrays.GetValueOrDefault(name);

    /// <summary>Keeps a copy: changing the array afterwards does not change the block.</summary>
    public void SetMatrixArray(string name, Matrix4x4[] values) => _matrixArrays[name] = [.. values];

    public Matrix4x4[]? GetMatrixArray(string name) => _matrixArrays.GetValueOrDefault(name);

    public void Clear()
    {
        _floats.Clear();
        _vectors.Clear();
        _floatArrays.Clear();
        _vectorArrays.Clear();
        _matrixArrays.Clear();
    }

    /// <summary>A block with the same values, kept apart from later changes to this one.</summary>
    public MaterialPropertyBlock Copy() => new MaterialPropertyBlock().CopyFrom(this);

    /// <summary>Replaces this block's values with those of <paramref name="other"/>, keeping its own room; returns this block.</summary>
    internal MaterialPropertyBlock CopyFrom(MaterialPropertyBlock other)
    {
        Clear();
        Fill(other._floats, _floats);
        Fill(other._vectors, _vectors);
        Fill(other._floatArrays, _floatArrays);
        Fill(other._vectorArrays, _vectorArrays);
        Fill(other._matrixArrays, _matrixArrays);
        return this;
    }

    private static void Fill<T>(Dictionary<string, T> from, Dictionary<string, T> to)
    {
        foreach (var (key, value) in from)
        {
            to[key] = value;
        }
    }
}
