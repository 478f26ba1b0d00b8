using System.Numerics;

namespace Framework.UA;

/// <summary>Scales from the element's resting scale to the setting's end scale.</summary>
public class UAScale : UABase
{
    public Vector3 toScal;
    public Vector3 fromScale;
    public Vector3 dir;
    public float dis;

    public override void OnInit()
    {
        fromScale = rect?.Transform.LocalScale ?? Vector3.One;
        toScal = _config!.relativeScale;
        (dir, dis) = Towards(fromScale, toScal);
    }

    public override void OnEnter() => SetScale(fromScale);

    public override void OnExecute(float elapse) => SetScale(fromScale + dir * dis * Rate);

    public override void OnExit() => SetScale(toScal);

    private void SetScale(Vector3 scale)
    {
        if (rect is not null)
        {
            rect.Transform.LocalScale = scale;
        }
    }
}

/// <summary>Scales from the setting's start scale (its relative position) to its end scale.</summary>
public sealed class UAScaleNew : UAScale
{
    public override void OnInit()
    {
        fromScale = _config!.relativePosition;
        toScal = _config.relativeScale;
        (dir, dis) = Towards(fromScale, toScal);
    }
}
