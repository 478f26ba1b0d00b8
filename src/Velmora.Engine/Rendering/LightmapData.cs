namespace Velmora.Engine;

/// <summary>One baked light map: its colour texture and, when baked with directions, its direction texture.</summary>
public sealed record LightmapData(Texture? Color, Texture? Direction);
