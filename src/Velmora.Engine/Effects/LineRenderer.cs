using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Draws a ribbon through its points, facing the camera: its width and colour run from the start
/// values at the first point to the end values at the last. Points are in world space, or in the
/// object's space when <see cref="UseWorldSpace"/> is off. The point buffer is kept and only grows, so
/// a line set again every frame allocates nothing.
/// </summary>
public sealed class LineRenderer : MaterialRenderer
{
    private Vector3[] _positions = new Vector3[2];

    public int PositionCount
    {
        get;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (_positions.Length < value)
            {
                Array.Resize(ref _positions, value);
            }
            field = value;
        }
    } = 2;

    public bool UseWorldSpace { get; set; } = true;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    public float StartWidth { get; set; } = 1f;

    public float EndWidth { get; set; } = 1f;

    /// <summary>Factor on both widths.</summary>
    public float WidthMultiplier { get; set; } = 1f;

    public Vector3 GetPosition(int index) => _positions[CheckIndex(index)];

    public void SetPosition(int index, Vector3 position) => _positions[CheckIndex(index)] = position;

    /// <summary>Makes these the line's points.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(_positions);
    }

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    public Vector3 WorldPosition(int index) => UseWorldSpace
        ? _positions[CheckIndex(index)]
        : Vector3.Transform(_positions[CheckIndex(index)], Transform.LocalToWorld);

    private int CheckIndex(int index) => index >= 0 && index < PositionCount
        ? index
        : throw new ArgumentOutOfRangeException(nameof(index), $"The line has {PositionCount} points, not a point {index}.");

    protected internal override void OnEnable() => SceneObject.World.Tracked.LineRenderers.Join(this);

    protected internal override void OnDisable() => SceneObject.World.Tracked.LineRenderers.Leave(this);
}
