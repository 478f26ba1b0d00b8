using Velmora;
using Velmora.Engine;

public static partial class LuaUtils
{
    public const string ScreenshotFile = "Screenshot.jpg";
    public const string SmallScreenshotFile = "Screenshot320.jpg";
    public const int SmallScreenshotWidth = 320;

    // The pipeline's renderer for screenshots, which draws the post-processing.
    private const int ScreenshotRenderer = 3;
    private const int ScreenshotJpegQuality = 100;

    /// <summary>A temporary 8-bit RGBA render target with the quality tier's multisampling and no automatic mip maps.</summary>
    public static RenderTexture RenderTextureGetTemporaryARGB32(int width, int height, int depthBuffer) =>
        World.Running.Graphics.RenderTextures.GetTemporary(new RenderTextureDescriptor(
            width,
            height,
            MsaaSamples: PerformanceCascader.Instance.GetMSAASampleCount(),
            DepthBits: depthBuffer,
            ColorFormat: RenderTextureFormat.ARGB32,
            UseMipMap: false,
            AutoGenerateMips: false));

    /// <summary>A new object of that name with a camera: transparent black background, culling mask <paramref name="layer"/>, far plane 10.</summary>
    public static Camera CreateAdditionalCamera(string name, int clearFlags, int layer, bool isOrthographic, float orthographicSize)
    {
        if (!Enum.IsDefined((CameraClearFlags)clearFlags))
        {
            throw new ArgumentOutOfRangeException(nameof(clearFlags), $"{clearFlags} is not a camera clear mode (CameraClearFlags).");
        }
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.ClearFlags = (CameraClearFlags)clearFlags;
        camera.BackgroundColor = Color.Clear;
        camera.CullingMask = layer;
        camera.Orthographic = isOrthographic;
        camera.OrthographicSize = orthographicSize;
        camera.FarClip = 10f;
        return camera;
    }

    /// <summary>
    /// Draws the camera once at the screen's size with the screenshot renderer and post-processing
    /// (which stay set on it) and writes "Screenshot.jpg" and a copy 320 wide, "Screenshot320.jpg",
    /// into the persistent data folder. A failing write reaches the script.
    /// </summary>
    public static void SaveCutScreenPngByCamera(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var settings = camera.SceneObject.GetComponent<CameraRenderSettings>() ?? camera.SceneObject.AddComponent<CameraRenderSettings>();
        settings.RendererIndex = ScreenshotRenderer;
        settings.RenderPostProcessing = true;
        var screen = World.Running.Screen;
        var shot = Opaque(CameraCapture.Render(camera, screen.Width, screen.Height));
        string folder = World.Running.PersistentData;
        WriteJpeg(shot, Path.Combine(folder, ScreenshotFile));
        var small = CFileManager.ReSetTextureSize(shot, SmallScreenshotWidth)
            ?? throw new InvalidOperationException($"The screenshot of {shot.Width}x{shot.Height} cannot be made {SmallScreenshotWidth} wide.");
        WriteJpeg(small, Path.Combine(folder, SmallScreenshotFile));
    }

    // The screenshot is read back without alpha.
    private static Texture Opaque(Texture texture)
    {
        byte[] pixels = (byte[])texture.ReadPixels().Clone();
        for (int at = 3; at < pixels.Length; at += 4)
        {
            pixels[at] = 255;
        }
        return Texture.FromPixels(texture.Name, texture.Width, texture.Height, pixels, TextureFormat.RGB24);
    }

    private static void WriteJpeg(Texture texture, string path)
    {
        if (File.Exists(path))
        {
            File.Delete(path);
        }
        File.WriteAllBytes(path, TextureEncoder.EncodeToJpg(texture, ScreenshotJpegQuality));
    }
}
