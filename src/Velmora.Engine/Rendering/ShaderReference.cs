namespace Velmora.Engine;

/// <summary>
/// Names a shader for the materials a template or script makes from it; whether the device can draw it is
/// told by <see cref="isSupported"/>; materials refer to the shader by its name.
/// </summary>
[Serializable]
public sealed class ShaderReference
{
    /// <summary>The shader's name, as materials carry it ("UI/TextSweep").</summary>
    public string name = "";

    /// <summary>Whether this device draws the shader; a material is made from it only when true.</summary>
    public bool isSupported = true;
}
