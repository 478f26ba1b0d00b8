using Velmora.Engine;

/// <summary>One entry of the hair-colour table.</summary>
public readonly record struct HairColorData(Color Color, Color ShadeColor, float SpecularAlpha, float Metallic);
