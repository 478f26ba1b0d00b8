using System.Numerics;
using Velmora.Engine;

namespace Framework.UA;

/// <summary>One tween setting of a tween asset.</summary>
[Serializable]
public sealed class UAConfig
{
    public EUAType eUAType;

    /// <summary>Duration in milliseconds; 0 or less counts as 1.</summary>
    public float totalTime;

    /// <summary>Time factor of this tween.</summary>
    public float speed = 1f;

    /// <summary>Offset for moves; start scale for SCALE_TO_NEW; axes taking part (component above 0) for ROTATION.</summary>
    public Vector3 relativePosition;

    /// <summary>End scale for SCALE_TO and SCALE_TO_NEW.</summary>
    public Vector3 relativeScale = Vector3.One;

    /// <summary>Maps time in seconds to the progress rate.</summary>
    public AnimationCurve animationCurve = AnimationCurve.Linear(0, 0, 1, 1);

    /// <summary>Start value for ALPHA, ALPHA_BREATHE and ROTATION (degrees).</summary>
    public float float_From;

    /// <summary>End value for ALPHA, ALPHA_BREATHE and ROTATION (degrees).</summary>
    public float float_To;

    /// <summary>Restart when finished.</summary>
    public bool loop;
}
