using System.Numerics;

namespace Framework.UA;

/// <summary>Shared step of the moves: from the start towards the end along the curve.</summary>
public abstract class UAMove : UABase
{
    public Vector3 toPosition;
    public Vector3 fromPosition;
    public Vector3 dir;
    public float dis;

    public override void OnEnter() => SetPosition(fromPosition);

    public override void OnExecute(float elapse) => SetPosition(fromPosition + dir * dis * Rate);

    public override void OnExit() => SetPosition(toPosition);

    private void SetPosition(Vector3 position)
    {
        if (rect is not null)
        {
            rect.LocalPosition = position;
        }
    }
}

/// <summary>Moves from where the element rests by the setting's offset.</summary>
public sealed class UAMoveTo : UAMove
{
    public override void OnInit()
    {
        fromPosition = rect?.LocalPosition ?? Vector3.Zero;
        toPosition = fromPosition + _config!.relativePosition;
        (dir, dis) = Towards(fromPosition, toPosition);
    }
}

/// <summary>Moves from the setting's offset back to where the element rests.</summary>
public sealed class UAMoveFrom : UAMove
{
    public override void OnInit()
    {
        toPosition = rect?.LocalPosition ?? Vector3.Zero;
        fromPosition = toPosition + _config!.relativePosition;
        (dir, dis) = Towards(fromPosition, toPosition);
    }
}
