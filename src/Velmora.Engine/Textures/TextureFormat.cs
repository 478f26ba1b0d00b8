namespace Velmora.Engine;

/// <summary>Pixel layouts a texture can be asked for in.</summary>
public enum TextureFormat
{
    RGBA32,
    RGB24,
    ARGB32,
}
