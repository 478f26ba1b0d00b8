using System.Numerics;
using Framework.UI;
using Velmora.Engine;

namespace Velmora;

/// <summary>
/// On a reflective surface: keeps a second camera mirrored about the surface's local horizontal plane,
/// which renders the scene into a screen-sized texture published as "_ReflectionTexture". One
/// component at a time in a world is registered for the pipeline's begin-camera-rendering notice.
/// </summary>
public sealed class PlannerReflection : Component
{
    public const string ReflectionCameraName = "Reflection Camera";

    private static readonly string _profilerTag = ReflectionCameraName;
    private static string? _profilingSampler;
    private static readonly string _reflectionTextureName = "_ReflectionTexture";

    private Camera? _reflectionCamera;
    private SceneObject? _reflectionCameraGo;
    private CameraRenderSettings? _reflectionCameraData;
    private RenderTexture? _reflectionTexture;
    public int _layerMask = ~0;
    public float _Offset;

    public PlannerReflection()
    {
        _profilingSampler ??= _profilerTag;
    }

    public Camera? reflectionCamera => _reflectionCamera;

    /// <summary>Whether some component of this world is registered.</summary>
    internal bool m_isReg => RegistrationOf(SceneObject.World).registered is not null;

    public RenderTexture? reflectionTexture => _reflectionTexture;

    protected override void OnEnable()
    {
        var registration = RegistrationOf(SceneObject.World);
        if (registration.registered is not null)
        {
            return;
        }
        ConfigureReflectionCamera();
        SceneObject.World.Graphics.BeginCameraRendering += OnBeginCameraRendering;
        registration.registered = this;
    }

    protected override void OnDisable()
    {
        var registration = RegistrationOf(SceneObject.World);
        if (registration.registered != this)
        {
            return;
        }
        _reflectionTexture?.Release();
        SceneObject.World.Graphics.BeginCameraRendering -= OnBeginCameraRendering;
        registration.registered = null;
    }

    private static Registration RegistrationOf(World world) => world.RunState.Get<Registration>();

    // The instance that registered in a run: only its disabling clears the registration, so a second
    // enabling never subscribes a second handler.
    private sealed class Registration
    {
        public PlannerReflection? registered;
    }

    private Camera? MainCamera => SceneObject.World.Find(UIRoot.MainCameraName)?.GetComponent<Camera>();

    private void ConfigureReflectionCamera()
    {
        if (_reflectionCameraGo is null)
        {
            _reflectionCameraGo = new SceneObject(SceneObject.World, ReflectionCameraName);
            _reflectionCamera = _reflectionCameraGo.AddComponent<Camera>();
            _reflectionCameraData = _reflectionCameraGo.AddComponent<CameraRenderSettings>();
        }
        var screen = SceneObject.World.Screen;
        _reflectionTexture ??= SceneObject.World.Graphics.RenderTextures.GetTemporary(
            new RenderTextureDescriptor(screen.Width, screen.Height, MsaaSamples: 1, DepthBits: 0, UseMipMap: true, AutoGenerateMips: false));
        var camera = _reflectionCamera!;
        if (MainCamera is { } main)
        {
            camera.CopyFrom(main);
            camera.Depth = main.Depth - 1;
        }
        camera.CameraType = CameraType.Reflection;
        camera.TargetTexture = _reflectionTexture;
        _reflectionCameraData!.RenderShadows = false;
        _reflectionCameraData.RenderPostProcessing = false;
        _reflectionCameraData.Antialiasing = false;
    }

    private void OnBeginCameraRendering(RenderContext context, Camera camera)
    {
        if (camera.SceneObject.Name != ReflectionCameraName || IsNullOrDestroyed(_reflectionCamera) || _reflectionTexture is null)
        {
            return;
        }
        UpdateMirrorPose();
        var buffer = context.CommandBuffers.Get(_profilerTag);
        try
        {
            buffer.BeginSample(_profilingSampler!);
            _reflectionCamera!.CullingMask = _layerMask;
            // From its previous contents: the reflection camera draws into it only after this notice.
            buffer.GenerateMips(_reflectionTexture);
            buffer.SetGlobalTexture(_reflectionTextureName, RenderTargetId.Of(_reflectionTexture));
            buffer.EndSample(_profilingSampler!);
            context.ExecuteCommandBuffer(buffer);
        }
        finally
        {
            context.CommandBuffers.Release(buffer);
        }
    }

    /// <summary>
    /// Mirrors the main camera about this object's local horizontal plane: its forward and up lose
    /// their local height, and its local height becomes -(y × (1 - offset)).
    /// </summary>
    public void UpdateMirrorPose()
    {
        if (MainCamera is not { } main || _reflectionCamera is not { } reflection)
        {
            return;
        }
        reflection.FieldOfView = main.FieldOfView;
        var toWorld = Transform.LocalToWorld;
        Matrix4x4.Invert(toWorld, out var toLocal);
        var forward = Vector3.TransformNormal(Vector3.Transform(-Vector3.UnitZ, main.Transform.Rotation), toLocal);
        var up = Vector3.TransformNormal(Vector3.Transform(Vector3.UnitY, main.Transform.Rotation), toLocal);
        var position = Vector3.Transform(main.Transform.Position, toLocal);
        forward.Y = -forward.Y;
        up.Y = -up.Y;
        position.Y = -(position.Y * (1 - _Offset));
        var worldForward = Vector3.Normalize(Vector3.TransformNormal(forward, toWorld));
        var worldUp = Vector3.Normalize(Vector3.TransformNormal(up, toWorld));
        var worldPosition = Vector3.Transform(position, toWorld);
        reflection.Transform.Position = worldPosition;
        reflection.Transform.Rotation = LookRotation(worldForward, worldUp);
    }

    // The rotation that turns a camera (looking down -Z, +Y up) to look along forward with up as near up as it goes.
    private static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var z = -forward;
        var x = Vector3.Cross(up, z);
        x = x.LengthSquared() > 1e-12f ? Vector3.Normalize(x) : Vector3.UnitX;
        var y = Vector3.Cross(z, x);
        var basis = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }
}
