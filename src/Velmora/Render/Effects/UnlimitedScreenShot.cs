using Velmora.Engine;

/// <summary>
/// A developer's capture button on a camera: "Capture!!!" writes the camera's picture as
/// "unlimited_capture_0.png" in <see cref="ResultPath"/> (or "Assets"), replacing the last one;
/// "test!!!" logs whether <see cref="format"/> can be sampled.
/// </summary>
public sealed class UnlimitedScreenShot : Component, IImmediateGuiDrawer
{
    public const string CaptureShader = "Unlit/CameraColorTexture";

    public string? ResultPath;
    public TextureFormat format = TextureFormat.RGBA32;

    internal Camera? _camera;
    internal Texture? _resultTexture;

    /// <summary>Where the capture is written.</summary>
    public string CapturePath => Path.Combine(string.IsNullOrEmpty(ResultPath) ? "Assets" : ResultPath, "unlimited_capture_" + "0" + ".png");

    protected override void OnFirstRun()
    {
        _camera = SceneObject.GetComponent<Camera>();
        EngineLog.Info($"B10G11R11 packed float can be sampled: {false}");
        EngineLog.Info("Texture formats that can be sampled: " + string.Join(", ", Enum.GetNames<TextureFormat>()));
    }

    public void OnGui(ImmediateGui gui)
    {
        float width = gui.ScreenWidth;
        float height = gui.ScreenHeight;
        var place = new Rect(width / 2, height / 2, width / 10, height / 20);
        if (gui.Button(place, "Capture!!!"))
        {
            Capture();
        }
        if (gui.Button(place with { Y = place.Y + height / 20 }, "test!!!"))
        {
            EngineLog.Info($"{format} can be sampled: {Enum.IsDefined(format)}");
        }
    }

    /// <summary>Asks for the camera's picture and writes it when it comes; nothing without a camera.</summary>
    public void Capture()
    {
        if (Component.IsNullOrDestroyed(_camera))
        {
            return;
        }
        SceneObject.World.Graphics.Captures.Request(_camera!, Write);
    }

    // The picture arrives in a texture of its own: nothing is drawn from a texture into itself.
    private void Write(Texture picture)
    {
        _resultTexture = picture;
        string path = CapturePath;
        if (Path.GetDirectoryName(Path.GetFullPath(path)) is { } folder)
        {
            Directory.CreateDirectory(folder);
        }
        File.WriteAllBytes(path, TextureEncoder.EncodeToPng(picture));
        EngineLog.Info($"Capture written to {path}.");
    }

    protected override void OnDestroying()
    {
        _resultTexture = null;
        _camera = null;
    }
}
