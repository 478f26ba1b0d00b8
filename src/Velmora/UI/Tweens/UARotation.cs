using System.Numerics;

namespace Framework.UA;

/// <summary>Turns the selected axes (relative position components above 0) from the start to the end angle in degrees.</summary>
public sealed class UARotation : UABase
{
    public float to;
    public float from;
    public float dir;
    public float dis;
    public Quaternion rotation_value = Quaternion.Identity;
    public Vector3 eulerAngles;

    public override void OnInit()
    {
        from = _config!.float_From;
        to = _config.float_To;
        dir = from > to ? -1 : 1;
        dis = MathF.Abs(to - from);
    }

    public override void OnEnter()
    {
        eulerAngles = Selected(Vector3.Zero, _config!.float_From);
        Apply();
    }

    public override void OnExecute(float elapse)
    {
        eulerAngles = Selected(eulerAngles, _config!.float_From + Rate * dir * dis);
        Apply();
    }

    public override void OnExit()
    {
        eulerAngles = Selected(Vector3.Zero, _config!.float_To);
        Apply();
    }

    private Vector3 Selected(Vector3 angles, float value)
    {
        var axes = _config!.relativePosition;
        return new Vector3(axes.X > 0 ? value : angles.X, axes.Y > 0 ? value : angles.Y, axes.Z > 0 ? value : angles.Z);
    }

    private void Apply()
    {
        const float toRadians = MathF.PI / 180f;
        // Z first, then X, then Y: the usual order for Euler angles of UI elements.
        rotation_value = Quaternion.CreateFromYawPitchRoll(eulerAngles.Y * toRadians, eulerAngles.X * toRadians, eulerAngles.Z * toRadians);
        if (rect is not null)
        {
            rect.Transform.LocalRotation = rotation_value;
        }
    }
}
