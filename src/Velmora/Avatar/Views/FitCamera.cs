using Velmora.Engine;

/// <summary>
/// Letterboxes or pillarboxes the main camera to the design size when made: on a screen taller than
/// the design the viewport is full width and centred vertically, on a wider one full height and
/// centred horizontally.
/// </summary>
public sealed class FitCamera : Component
{
    public float width = 1080;
    public float height = 2160;

    /// <summary>Design height over width.</summary>
    public float rate;

    public float screenWidth;
    public float screenHeight;

    /// <summary>Screen height over width, taken when the component is made.</summary>
    public float screenRate;

    public float cameraRectHeightRate;
    public float cameraRectWidthRate;

    protected override void OnCreated()
    {
        var screen = SceneObject.World.Screen;
        rate = height / width;
        screenWidth = screen.Width;
        screenHeight = screen.Height;
        screenRate = screenHeight / screenWidth;
        cameraRectHeightRate = rate / screenRate;
        cameraRectWidthRate = screenRate / rate;
        AutoFitCamera(Camera.MainOf(SceneObject.World));
    }

    /// <summary>Fits the camera's viewport to the design; nothing for no camera.</summary>
    public void AutoFitCamera(Camera? camera)
    {
        if (IsNullOrDestroyed(camera))
        {
            return;
        }
        camera!.Viewport = rate <= screenRate
            ? new Rect(0, (1 - cameraRectHeightRate) / 2, 1, cameraRectHeightRate)
            : new Rect((1 - cameraRectWidthRate) / 2, 0, cameraRectWidthRate, 1);
    }

    /// <summary>The same fit as <see cref="AutoFitCamera"/>.</summary>
    public void AutoFitUICanvas(Camera? camera) => AutoFitCamera(camera);
}
