using System.Numerics;
using Velmora.Engine;

/// <summary>A stepping spinner: turns 30 degrees clockwise about z every <see cref="rotateOnceTime"/> seconds.</summary>
public sealed class UILoadingNew : UIBehaviour
{
    public float timer;

    public float rotateOnceTime = 0.05f;

    protected override void OnFrame()
    {
        timer += SceneObject.World.Clock.DeltaTime;
        if (timer >= rotateOnceTime)
        {
            timer = 0;
            Transform.LocalRotation *= Rotations.AngleAxis(-30, Vector3.UnitZ);
        }
    }
}
