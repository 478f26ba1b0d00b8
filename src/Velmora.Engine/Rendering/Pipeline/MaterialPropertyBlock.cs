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
    public void SetFloatArray(string name, float[] values) => Store(_floatArrays, name, values);

    public float[]? GetFloatArray(string name) => _floatArrays.GetValueOrDefault(name);

    /// <summary>Keeps a copy: changing the array afterwards does not change the block.</summary>
    public void SetVectorArray(string name, Vector4[] values) => Store(_vectorArrays, name, values);

    public Vector4[]? GetVectorArray(string name) => _vectorArrays.GetValueOrDefault(name);

    /// <summary>Keeps a copy: changing the array afterwards does not change the block.</summary>
    public void SetMatrixArray(string name, Matrix4x4[] values) => Store(_matrixArrays, name, values);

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
        _floats.Clear();
        _vectors.Clear();
        Fill(other._floats, _floats);
        Fill(other._vectors, _vectors);
        FillArrays(other._floatArrays, _floatArrays);
        FillArrays(other._vectorArrays, _vectorArrays);
        FillArrays(other._matrixArrays, _matrixArrays);
        return this;
    }

    // An array set again at the same length is copied into the one kept, so a block refreshed every frame allocates nothing.
    private static void Store<T>(Dictionary<string, T[]> arrays, string name, T[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (arrays.TryGetValue(name, out var kept) && kept.Length == values.Length)
        {
            values.CopyTo(kept, 0);
            return;
        }
        arrays[name] = [.. values];
    }

    // Arrays are copied, into the room this block already has where the lengths match, never shared:
    // a later set of the same length writes into the kept array.
    private static void FillArrays<T>(Dictionary<string, T[]> from, Dictionary<string, T[]> to)
    {
        foreach (var key in to.Keys)
        {
            if (!from.ContainsKey(key))
            {
                to.Remove(key);
            }
        }
        foreach (var (key, value) in from)
        {
            Store(to, key, value);
        }
    }

    private static void Fill<T>(Dictionary<string, T> from, Dictionary<string, T> to)
    {
        foreach (var (key, value) in from)
        {
            to[key] = value;
        }
    }
}
