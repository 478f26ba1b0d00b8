using Velmora.Engine;

/// <summary>A row of sticks on the stage, always animated.</summary>
public sealed class BangziStageAnim : StickRow
{
    protected override AnimatorCullingMode Culling => AnimatorCullingMode.AlwaysAnimate;
}
