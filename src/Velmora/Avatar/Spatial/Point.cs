namespace Velmora.Spatial;

/// <summary>A point of the plane in double precision.</summary>
public readonly record struct Point(double x, double y);
