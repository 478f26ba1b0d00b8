namespace Velmora.Engine;

/// <summary>Whether an animator goes on while no camera draws its object.</summary>
public enum AnimatorCullingMode
{
    AlwaysAnimate,

    /// <summary>Stands still while none of its object's renderers is drawn.</summary>
    CullUpdateTransforms,
}
