using System.Numerics;

namespace Velmora.Spatial;

/// <summary>A box turned in space: its centre, half sizes along its own three unit axes, and the axes.</summary>
public sealed class OBB(Vector3 center, Vector3 extends, Vector3 xAxis, Vector3 yAxis, Vector3 zAxis)
{
    public Vector3 Center = center;

    /// <summary>Half sizes along the x, y and z axes.</summary>
    public Vector3 Extends = extends;

    public Vector3 XAxis = xAxis;
    public Vector3 YAxis = yAxis;
    public Vector3 ZAxis = zAxis;

    /// <summary>Whether the point lies within the box, borders included.</summary>
    public bool ContainPoint(Vector3 p)
    {
        var d = p - Center;
        return MathF.Abs(Vector3.Dot(d, XAxis)) <= Extends.X
            && MathF.Abs(Vector3.Dot(d, YAxis)) <= Extends.Y
            && MathF.Abs(Vector3.Dot(d, ZAxis)) <= Extends.Z;
    }
}
