using Velmora.Engine;

/// <summary>A row of sticks in the audience, whose animations stand still while unseen.</summary>
public sealed class BangziAnim : StickRow
{
    protected override AnimatorCullingMode Culling => AnimatorCullingMode.CullUpdateTransforms;
}
