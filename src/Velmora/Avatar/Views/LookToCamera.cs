using System.Numerics;
using Velmora.Engine;

/// <summary>Turns a transform every frame to face the main camera about its local vertical axis only.</summary>
public sealed class LookToCamera : Component
{
    /// <summary>The transform to turn.</summary>
    public Transform? trans;

    protected override void OnFrame()
    {
        if (IsNullOrDestroyed(trans) || Camera.MainOf(SceneObject.World) is not { } camera)
        {
            return;
        }
        trans!.Rotation = Rotations.LookRotation(camera.Transform.Position - trans.Position, Vector3.UnitY);
        trans.LocalEulerAngles = trans.LocalEulerAngles with { X = 0, Z = 0 };
    }
}
