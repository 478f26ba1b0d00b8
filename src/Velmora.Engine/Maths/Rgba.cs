namespace Velmora.Engine;

/// <summary>A colour as red, green, blue and alpha, each nominally from 0 to 1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f);
