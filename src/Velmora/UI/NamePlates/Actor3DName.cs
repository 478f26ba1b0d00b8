using System.Numerics;
using Framework.HUD;
using Velmora;
using Velmora.Engine;
using Velmora.Lua;

/// <summary>
/// A 3D name plate: the full name and its first two characters as 3D text at a character's place,
/// turned to face the camera and shown only within <see cref="limitdis"/> of the local player (or
/// always, with <see cref="alwayShow"/>). Placed by <see cref="HUDManager"/>, which made it.
/// </summary>
public class Actor3DName : Component
{
    public const float DefaultLimit = 10f;

    /// <summary>The camera the plate faces; the scene's main camera when null.</summary>
    public Camera? cameraToLookAt;

    /// <summary>Distance to the local player within which the plate shows; 10 when set to 0 or less.</summary>
    public float limitdis;

    public TextMesh? uIName;

    public TextMesh? uIIconName;

    /// <summary>The last distance to the local player.</summary>
    public float dis;

    /// <summary>Scale of a shown plate.</summary>
    public Vector3 s = new(0.005f);

    /// <summary>The plate has a non-empty name.</summary>
    public bool m_Active;

    public bool alwayShow;

    private MainCameraCache _mainCamera;

    /// <summary>The manager whose local player the distance is measured to; set when it makes the plate.</summary>
    [LuaHidden]
    public HUDManager? Manager { get; set; }

    /// <summary>Shows <paramref name="str"/> (null counts as empty) and its first two characters; an empty name leaves the plate inactive.</summary>
    public void SetName(string? str)
    {
        str ??= "";
        m_Active = str.Length > 0;
        if (uIName is not null)
        {
            uIName.Text = str;
        }
        if (uIIconName is not null)
        {
            uIIconName.Text = IconText.FirstTwo(str);
        }
    }

    /// <summary>Empties and hides the plate for reuse.</summary>
    public void Clear()
    {
        alwayShow = false;
        SetName("");
        m_Active = false;
        Transform.LocalScale = Vector3.Zero;
    }

    protected override void OnFirstRun()
    {
        if (limitdis <= 0)
        {
            limitdis = DefaultLimit;
        }
        Transform.LocalScale = Vector3.Zero;
    }

    protected override void OnLateFrame()
    {
        if (!m_Active)
        {
            return;
        }
        var camera = IsNullOrDestroyed(cameraToLookAt) ? _mainCamera.Get(SceneObject.World) : cameraToLookAt;
        if (camera is not null && LookRotation.Along(Transform.Position - camera.Transform.Position) is { } turn)
        {
            Transform.Rotation = turn;
        }
        var player = Manager?.PlayerTransform;
        if (IsNullOrDestroyed(player))
        {
            return;
        }
        if (alwayShow)
        {
            Transform.LocalScale = s;
            return;
        }
        dis = Vector3.Distance(player!.Position, Transform.Position);
        Transform.LocalScale = dis < limitdis ? s : Vector3.Zero;
    }
}
