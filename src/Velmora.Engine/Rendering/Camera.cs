using System.Numerics;

namespace Velmora.Engine;

public enum CameraClearFlags
{
    /// <summary>Fills the viewport with the background colour and clears depth.</summary>
    SolidColor,

    /// <summary>Keeps the colour drawn so far and clears depth only.</summary>
    DepthOnly,

    /// <summary>Clears nothing.</summary>
    Nothing,
}

public enum CameraRenderType
{
    /// <summary>Draws on its own, in depth order, followed by its overlay stack.</summary>
    Base,

    /// <summary>Draws only as part of a base camera's overlay stack.</summary>
    Overlay,
}

/// <summary>What a camera is for: passes draw some effects only for game and scene-view cameras.</summary>
public enum CameraType
{
    Game,
    SceneView,
    Preview,
    Reflection,
}

/// <summary>
/// Looks into the scene from its transform along the transform's -Z axis, with +Y up. Screen
/// coordinates are pixels from the lower-left corner of the screen; a screen point's Z is the
/// distance in front of the camera.
/// </summary>
public sealed partial class Camera : Component
{
    /// <summary>The tag that makes a camera the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.1f, 0.11f, 0.14f);

    /// <summary>Bit per object layer: objects whose layer bit is set are drawn.</summary>
    public int CullingMask { get; set; } = ~0;

    public bool Orthographic { get; set; }

    /// <summary>Half the view height in world units, when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees, when perspective.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    /// <summary>Base cameras draw in increasing depth.</summary>
    public float Depth { get; set; }

    /// <summary>Part of the screen drawn into, in fractions of the screen (0 to 1).</summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);

    public CameraRenderType RenderType { get; set; } = CameraRenderType.Base;

    /// <summary>Overlay cameras drawn after this base camera, in list order.</summary>
    public List<Camera> OverlayStack { get; } = [];

    public CameraType CameraType { get; set; } = CameraType.Game;

    /// <summary>The texture this camera draws into in place of the screen, or null for the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    public bool DrawsLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>The viewport in pixels of the screen, or of the target texture when the camera has one.</summary>
    public Rect PixelRect
    {
        get
        {
            var (width, height) = TargetTexture is { } texture ? (texture.Width, texture.Height) : (SceneObject.World.Screen.Width, SceneObject.World.Screen.Height);
            return new Rect(Viewport.X * width, Viewport.Y * height, Viewport.Width * width, Viewport.Height * height);
        }
    }

    public float Aspect
    {
        get
        {
            var pixels = PixelRect;
            return pixels.Height > 0 ? pixels.Width / pixels.Height : 1f;
        }
    }

    /// <summary>World to camera space (the inverse of the camera's placement, scale ignored).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var placement = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(placement, out var view);
            return view;
        }
    }

    /// <summary>World to camera space: <see cref="ViewMatrix"/>.</summary>
    public Matrix4x4 WorldToCameraMatrix => ViewMatrix;

    /// <summary>Camera to world space (the camera's placement, scale ignored).</summary>
    public Matrix4x4 CameraToWorldMatrix => Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>
    /// The projection from the camera's own settings, or the one set here until
    /// <see cref="ResetProjectionMatrix"/> goes back to the settings.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => _projection ?? OwnProjection;
        set => _projection = value;
    }

    /// <summary>Whether a set projection stands in place of the camera's own.</summary>
    public bool HasCustomProjection => _projection is not null;

    private Matrix4x4? _projection;

    private Matrix4x4 OwnProjection => Orthographic
        ? Matrix4x4.CreateOrthographic(OrthographicSize * 2 * Aspect, OrthographicSize * 2, NearClip, FarClip)
        : Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, Aspect, NearClip, FarClip);

    /// <summary>Goes back to the projection of the camera's own settings.</summary>
    public void ResetProjectionMatrix() => _projection = null;

    /// <summary>A world point as screen pixels, with Z the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var eye = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(eye, 1), ProjectionMatrix);
        // A set projection may mix the two kinds: divide by W as the device does.
        float w = clip.W != 0 ? clip.W : 1f;
        var ndc = new Vector2(clip.X / w, clip.Y / w);
        var pixels = PixelRect;
        return new Vector3(pixels.X + (ndc.X + 1) / 2 * pixels.Width, pixels.Y + (ndc.Y + 1) / 2 * pixels.Height, -eye.Z);
    }

    /// <summary>The world point at screen pixel (X, Y), <paramref name="screen"/>.Z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var forward = Vector3.Transform(-Vector3.UnitZ, Transform.Rotation);
        // The ray meets the plane at distance Z along the view axis, not along the ray.
        float along = screen.Z / Vector3.Dot(ray.Direction, forward);
        return Orthographic ? ray.Origin + forward * screen.Z : ray.Origin + ray.Direction * along;
    }

    /// <summary>The ray from the camera through a screen pixel; orthographic rays start on the near plane's plane through the camera.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var pixels = PixelRect;
        float nx = pixels.Width > 0 ? (screen.X - pixels.X) / pixels.Width * 2 - 1 : 0;
        float ny = pixels.Height > 0 ? (screen.Y - pixels.Y) / pixels.Height * 2 - 1 : 0;
        var rotation = Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(-Vector3.UnitZ, rotation);
        var position = Transform.Position;
        if (Orthographic)
        {
            var origin = position + right * (nx * OrthographicSize * Aspect) + up * (ny * OrthographicSize);
            return new Ray(origin, forward);
        }
        float tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var direction = Vector3.Normalize(forward + right * (nx * tan * Aspect) + up * (ny * tan));
        return new Ray(position, direction);
    }

    /// <summary>
    /// Takes every setting of <paramref name="other"/> (clearing, culling, projection, depth, viewport,
    /// kind, type, target texture) and its placement; the overlay stack is left alone.
    /// </summary>
    public void CopyFrom(Camera other)
    {
        ArgumentNullException.ThrowIfNull(other);
        ClearFlags = other.ClearFlags;
        BackgroundColor = other.BackgroundColor;
        CullingMask = other.CullingMask;
        Orthographic = other.Orthographic;
        OrthographicSize = other.OrthographicSize;
        FieldOfView = other.FieldOfView;
        NearClip = other.NearClip;
        FarClip = other.FarClip;
        Depth = other.Depth;
        Viewport = other.Viewport;
        RenderType = other.RenderType;
        CameraType = other.CameraType;
        TargetTexture = other.TargetTexture;
        Transform.Position = other.Transform.Position;
        Transform.Rotation = other.Transform.Rotation;
    }

    protected internal override void OnEnable() => SceneObject.World.Tracked.Cameras.Join(this);

    protected internal override void OnDisable() => SceneObject.World.Tracked.Cameras.Leave(this);

    /// <summary>The world's main camera: the first live camera in scene order whose object is tagged "MainCamera".</summary>
    public static Camera? MainOf(World world)
    {
        var live = world.Tracked.Cameras.InSceneOrder();
        for (int i = 0; i < live.Count; i++)
        {
            if (live[i] is { IsActiveAndEnabled: true } camera && camera.CompareTag(MainCameraTag))
            {
                return camera;
            }
        }
        return null;
    }

    /// <summary>The base cameras of the world in drawing order (increasing depth, then scene order).</summary>
    public static List<Camera> BaseCamerasInOrder(World world)
    {
        var cameras = new List<Camera>();
        AddBaseCamerasInOrder(world, cameras);
        return cameras;
    }

    /// <summary>Adds the base cameras of the world to <paramref name="into"/> in drawing order.</summary>
    internal static void AddBaseCamerasInOrder(World world, List<Camera> into)
    {
        int start = into.Count;
        var live = world.Tracked.Cameras.InSceneOrder();
        for (int i = 0; i < live.Count; i++)
        {
            if (live[i] is { IsActiveAndEnabled: true, RenderType: CameraRenderType.Base } camera)
            {
                into.Add(camera);
            }
        }
        // Stable: cameras of equal depth keep the scene's order.
        StableSort.Sort(into, start, static (a, b) => a.Depth.CompareTo(b.Depth));
    }

    /// <summary>This base camera followed by its live overlay cameras, in stack order, each once.</summary>
    public List<Camera> DrawChain()
    {
        var chain = new List<Camera>();
        AddDrawChain(chain);
        return chain;
    }

    /// <summary>Adds <see cref="DrawChain"/> to <paramref name="into"/>.</summary>
    internal void AddDrawChain(List<Camera> into)
    {
        int start = into.Count;
        into.Add(this);
        foreach (var overlay in OverlayStack)
        {
            if (!IsNullOrDestroyed(overlay) && overlay.IsActiveAndEnabled && overlay.RenderType == CameraRenderType.Overlay && into.IndexOf(overlay, start) < 0)
            {
                into.Add(overlay);
            }
        }
    }
}
