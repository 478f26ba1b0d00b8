using System.Numerics;
using Velmora.Engine;

/// <summary>A billboard: after every frame step the object faces away from the camera, its forward along the camera's line of sight to it.</summary>
public sealed class LookCamera : Component
{
    /// <summary>The camera to face; the main camera when unset.</summary>
    public Camera? cameraToLookAt;

    protected override void OnLateFrame()
    {
        var camera = IsNullOrDestroyed(cameraToLookAt) ? Camera.MainOf(SceneObject.World) : cameraToLookAt;
        if (camera is null)
        {
            return;
        }
        Transform.Rotation = Rotations.LookRotation(Transform.Position - camera.Transform.Position, Vector3.UnitY);
    }
}
