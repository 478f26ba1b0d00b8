using Velmora.Engine;
using Velmora.Lua;

namespace Framework.UI;

/// <summary>A spinner: while active its image shows a part of a ring and turns about the control's z axis.</summary>
public sealed class UICircleLoading : UIBehaviour
{
    public bool active;

    /// <summary>Degrees per second.</summary>
    public float speed;

    public Image? image;

    /// <summary>Set while spinning, so the rotation is reset once when it stops.</summary>
    [LuaHidden]
    public bool clear;

    [LuaHidden]
    public float fillAmountPer = 0.375f;

    protected override void OnFrame()
    {
        if (active)
        {
            if (image is not null && !image.IsDestroyed)
            {
                image.FillAmount = fillAmountPer;
            }
            var transform = Transform;
            transform.LocalRotation *= Rotations.AngleAxis(SceneObject.World.Clock.DeltaTime * speed, System.Numerics.Vector3.UnitZ);
            clear = true;
        }
        else if (clear)
        {
            Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            clear = false;
        }
    }
}
