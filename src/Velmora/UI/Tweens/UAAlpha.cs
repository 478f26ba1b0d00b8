using Velmora.Engine;

namespace Framework.UA;

/// <summary>Fades the player's canvas group from the start to the end alpha; nothing without a group.</summary>
public class UAAlpha : UABase
{
    public float to;
    public float from;
    public float dir;
    public float dis;
    public CanvasGroup? canvasGroup;

    public override void OnInit()
    {
        from = _config!.float_From;
        to = _config.float_To;
        dir = from > to ? -1 : 1;
        dis = MathF.Abs(to - from);
        canvasGroup = _component?.canvasGroup;
    }

    public override void OnEnter() => SetAlpha(from);

    public override void OnExecute(float elapse) => SetAlpha(from + Rate * dir * dis);

    public override void OnExit() => SetAlpha(to);

    protected void SetAlpha(float alpha)
    {
        if (canvasGroup is not null && !canvasGroup.IsDestroyed)
        {
            canvasGroup.Alpha = alpha;
        }
    }
}

/// <summary>A fade that ends back at its start alpha.</summary>
public sealed class UAAlphaBreathe : UAAlpha
{
    public override void OnExit() => SetAlpha(from);
}
