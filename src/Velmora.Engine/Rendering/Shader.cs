namespace Velmora.Engine;

/// <summary>A shader by name: what a material is made from. Only declared shaders are found.</summary>
public sealed record Shader
{
    private Shader(string name)
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>Whether this device draws the shader; materials are made from it only when true.</summary>
    public bool IsSupported { get; init; } = true;

    /// <summary>The shader of that name, or null when none is declared (<see cref="ShaderPasses.Define"/>).</summary>
    public static Shader? Find(string name) => ShaderPasses.IsDeclared(name) ? new Shader(name) : null;

    public override string ToString() => $"Shader '{Name}'";
}
