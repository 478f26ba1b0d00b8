using System.Numerics;
using Velmora;
using Velmora.Engine;
using Velmora.Lua;

/// <summary>
/// The follow camera rig's controller: after every frame update the root follows the player with
/// critically damped smoothing and turns with the yaw, the pivot under it tilts with the pitch. The
/// scripts change the control rotation from drag input; the avatar mover reads its yaw. Per-orientation
/// settings give the field of view, the arm length and the pivot height, scaled up for a big player.
/// </summary>
public sealed class PlayerCamera : Component
{
    /// <summary>Smoothing rate of the rig's turning; 0 or less turns at once.</summary>
    public float RotationSpeed = 25;

    /// <summary>Smoothing time in seconds of the root's following.</summary>
    public float PositionSmoothDamp = 0.025f;

    public Transform? Root;
    public Transform? Pivot;
    public Camera? Camera;
    public CameraObstacleDetection? ObstacleDetection;

    /// <summary>The arm end under the pivot.</summary>
    public Transform? Collision;

    [LuaHidden] public Transform? followPlayer;
    [LuaHidden] public Vector3 cameraVelocity;

    public float MinPitchAngle = -40;
    public float MaxPitchAngle = 50;
    public PortraitSettings PortraitSettings = new();
    public PortraitSettings LandscapeSettings = new();

    /// <summary>x = pitch, y = yaw, in degrees.</summary>
    [LuaHidden] public Vector2 controlRotation;

    [LuaHidden] public bool isBeginControl;
    [LuaHidden] public bool isBigPlayer;

    /// <summary>0 landscape, any other value portrait.</summary>
    [LuaHidden] public int mCurScreenType = 1;

    /// <summary>Scale of the arm length and pivot height for a big player.</summary>
    public float BigMultiple = 2.5f;

    [LuaHidden] public float mCurMultiple = 1;

    protected override void OnFirstRun()
    {
        if (Camera is not null)
        {
            Camera.FieldOfView = PortraitSettings.fov;
        }
        if (Collision is not null)
        {
            var arm = Collision.LocalPosition;
            Collision.LocalPosition = arm with { Z = PortraitSettings.z };
        }
        if (Pivot is not null)
        {
            // Read as a signed angle: a pivot tilted up by 10 degrees starts at pitch -10, not 350.
            float pitch = Rotations.ToEuler(Pivot.LocalRotation).X;
            controlRotation.X = pitch > 180 ? pitch - 360 : pitch;
        }
    }

    protected override void OnLateFrame()
    {
        if (IsNullOrDestroyed(followPlayer) || Root is null)
        {
            return;
        }
        float dt = SceneObject.World.Clock.DeltaTime;
        Root.Position = Damping.SmoothDamp(Root.Position, followPlayer!.Position, ref cameraVelocity, PositionSmoothDamp, dt);
        var yaw = Rotations.AngleAxis(controlRotation.Y, Directions.Up);
        var pitch = Rotations.AngleAxis(controlRotation.X, Vector3.UnitX);
        if (RotationSpeed > 0)
        {
            Root.LocalRotation = Rotations.Slerp(Root.LocalRotation, yaw, RotationSpeed * dt);
            if (Pivot is not null)
            {
                Pivot.LocalRotation = Rotations.Slerp(Pivot.LocalRotation, pitch, RotationSpeed * dt);
            }
        }
        else
        {
            Root.LocalRotation = yaw;
            if (Pivot is not null)
            {
                Pivot.LocalRotation = pitch;
            }
        }
    }

    /// <summary>Follows <paramref name="player"/> and has the obstacle hider keep it visible; null is ignored.</summary>
    public void SetFollowPlayer(Transform? player)
    {
        if (player is null)
        {
            return;
        }
        followPlayer = player;
        if (ObstacleDetection is not null)
        {
            ObstacleDetection.FollowPlayer = player;
        }
    }

    public Transform? GetFollowPlayer() => followPlayer;

    /// <summary>Turns by drag deltas in degrees: the pitch down by x (clamped), the yaw by y (not clamped, kept within ±360).</summary>
    public void SetControlRotation(float x, float y)
    {
        controlRotation.X = Math.Clamp((controlRotation.X - x) % 360, MinPitchAngle, MaxPitchAngle);
        controlRotation.Y = (controlRotation.Y + y) % 360;
    }

    /// <summary>(pitch, yaw) in degrees.</summary>
    public Vector2 GetControlRotation() => controlRotation;

    public void SetIsBigPlayer(bool isBig)
    {
        isBigPlayer = isBig;
        mCurMultiple = isBig ? BigMultiple : 1;
        OnChangeScreenType(mCurScreenType);
    }

    /// <summary>Applies the settings of the orientation (0 landscape, any other portrait) and publishes it as the run's screen type.</summary>
    public void OnChangeScreenType(int type)
    {
        mCurScreenType = type;
        CommonDataMgr.Instance.ScreenType = type;
        var settings = type == 0 ? LandscapeSettings : PortraitSettings;
        if (Camera is not null)
        {
            Camera.FieldOfView = settings.fov;
        }
        if (Collision is not null)
        {
            Collision.LocalPosition = Collision.LocalPosition with { Z = settings.z * mCurMultiple };
        }
        if (Pivot is not null)
        {
            Pivot.LocalPosition = Pivot.LocalPosition with { Y = settings.pivotY * mCurMultiple };
        }
    }

    /// <summary>Widens the field of view on screens taller than the UI's reference shape.</summary>
    [LuaHidden]
    public void AdjustCamera()
    {
        var screen = SceneObject.World.Screen;
        if (Camera is null || screen.Width <= 0 || (float)screen.Height / screen.Width <= 856f / 1852f)
        {
            return;
        }
        int n = (int)MathF.Round(1852f * screen.Height / screen.Width);
        Camera.FieldOfView *= n / 856f;
    }
}
