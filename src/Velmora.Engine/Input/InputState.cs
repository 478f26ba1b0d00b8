using System.Numerics;

namespace Velmora.Engine;

/// <summary>What the host read of the input devices for the current frame: touches and named axes.</summary>
public sealed class InputState
{
    /// <summary>Horizontal mouse movement of the frame.</summary>
    public const string MouseXAxis = "Mouse X";

    /// <summary>Vertical mouse movement of the frame.</summary>
    public const string MouseYAxis = "Mouse Y";

    /// <summary>The stick's right-left axis, -1 to 1 (on the desktop, A and D or the arrow keys).</summary>
    public const string HorizontalAxis = "Horizontal";

    /// <summary>The stick's forward-back axis, -1 to 1 (on the desktop, W and S or the arrow keys).</summary>
    public const string VerticalAxis = "Vertical";

    /// <summary>1 while the jump is held (on the desktop, the space bar), else 0.</summary>
    public const string JumpAxis = "Jump";

    private readonly Dictionary<string, float> _axes = [];

    /// <summary>Screen positions of the fingers touching, in the order they went down.</summary>
    public List<Vector2> Touches { get; } = [];

    public float GetAxis(string name) => _axes.GetValueOrDefault(name);

    public void SetAxis(string name, float value) => _axes[name] = value;
}
