using System.Numerics;

namespace Velmora.Engine;

/// <summary>What the host read of the input devices for the current frame: touches and named axes.</summary>
public sealed class InputState
{
    /// <summary>Horizontal mouse movement of the frame.</summary>
    public const string MouseXAxis = "Mouse X";

    /// <summary>Vertical mouse movement of the frame.</summary>
    public const string MouseYAxis = "Mouse Y";

    private readonly Dictionary<string, float> _axes = [];

    /// <summary>Screen positions of the fingers touching, in the order they went down.</summary>
    public List<Vector2> Touches { get; } = [];

    public float GetAxis(string name) => _axes.GetValueOrDefault(name);

    public void SetAxis(string name, float value) => _axes[name] = value;
}
