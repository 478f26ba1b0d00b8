using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// A material's values by name, as a GPU program of its shader is given them: what a back end sets a
/// program's uniforms from. Kept beside <see cref="Material"/>, whose own members are what scripts see.
/// </summary>
public readonly struct MaterialUniforms(Material material)
{
    public IReadOnlyDictionary<string, float> Floats => material.Floats;

    public IReadOnlyDictionary<string, int> Ints => material.Ints;

    public IReadOnlyDictionary<string, Color> Colors => material.Colors;

    public IReadOnlyDictionary<string, Vector4> Vectors => material.Vectors;

    public IReadOnlyDictionary<string, Matrix4x4> Matrices => material.Matrices;

    public IReadOnlyDictionary<string, Texture?> Textures => material.Textures;
}
