using System.Numerics;
using Velmora.Engine;

namespace Velmora.Tests.Avatar;

/// <summary>Calls the mover's step every frame, as the scripts do.</summary>
public sealed class MoverDriver : Component
{
    public PlayerMovement? Mover;

    protected override void OnFrame() => Mover?.OnUpdate();
}

/// <summary>
/// A headless world with a ground box whose top is at y = 0 for z below 5, a ledge there down to a
/// lower floor at y = -20, a camera rig, and the local player's avatar at the origin.
/// </summary>
internal sealed class MoverScene : IDisposable
{
    public const float Frame = 1f / 30f;

    public MoverScene(bool local = true)
    {
        Box("ground", new Vector3(0, -0.5f, -5), new Vector3(40, 1, 20));
        Box("lower floor", new Vector3(0, -20.5f, 30), new Vector3(40, 1, 50));
        var rig = new SceneObject(World, "rig");
        Camera = rig.AddComponent<PlayerCamera>();
        Camera.Root = rig.Transform;
        var avatar = new SceneObject(World, "avatar");
        Mover = avatar.AddComponent<PlayerMovement>();
        Mover.IsLocalPlayer = local;
        Mover.SetCameraController(Camera);
        avatar.AddComponent<MoverDriver>().Mover = Mover;
    }

    public HeadlessHost Host { get; } = new();

    public World World => Host.World;

    public PlayerCamera Camera { get; }

    public PlayerMovement Mover { get; }

    public Vector3 Position => Mover.Transform.Position;

    public BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0)
    {
        var obj = new SceneObject(World, name) { Layer = layer };
        obj.Transform.LocalPosition = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    public void Step(int frames = 1, float delta = Frame) => Host.Step(frames, delta);

    public void Dispose() => Host.Dispose();
}
