using System.Numerics;
using Velmora.Engine;

/// <summary>
/// A developer's aimer in the XY plane: it turns <see cref="theta"/> toward the mouse and, when E goes
/// down, launches a copy of <see cref="arrow"/> at the mouse at <see cref="force"/> units a second.
/// </summary>
public sealed class ProjectileMotion : Component
{
    public SceneObject? arrow;
    public float force = 10f;
    public float theta;
    public float velocity;

    /// <summary>The copy launched last.</summary>
    public SceneObject? Launched { get; private set; }

    protected override void OnFrame()
    {
        var world = SceneObject.World;
        if (Camera.MainOf(world) is not { } camera)
        {
            return;
        }
        var mouse = world.UI.Input.MousePosition;
        var m = camera.ScreenToWorldPoint(new Vector3(mouse, MathF.Abs(camera.Transform.Position.Z)));
        var at = Transform.Position;
        theta = MathF.Atan2(m.Y - at.Y, m.X - at.X);
        if (arrow is null || !world.Input.GetKeyDown('E'))
        {
            return;
        }
        var copy = ObjectCopier.Copy(arrow, null);
        copy.Transform.Position = at;
        copy.Transform.Rotation = Quaternion.Identity;
        copy.SetActive(true);
        var direction = new Vector2(m.X - at.X, m.Y - at.Y);
        var launch = direction == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(direction) * force;
        if (copy.GetComponent<Rigidbody2D>() is { } body)
        {
            body.Velocity = launch;
        }
        velocity = launch.Length();
        Launched = copy;
    }
}
