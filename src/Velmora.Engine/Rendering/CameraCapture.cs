namespace Velmora.Engine;

/// <summary>
/// One camera drawn at once into pixels, for screenshots. A host with a graphics device draws it
/// (<see cref="GraphicsState.CaptureCamera"/>); without one nothing is drawn, so the pixels hold only
/// what the camera's clear leaves: its background colour, or transparent black.
/// </summary>
public static class CameraCapture
{
    public static Texture Render(Camera camera, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A capture needs a positive size, not {width}x{height}.");
        }
        if (camera.SceneObject.World.Graphics.CaptureCamera is { } draw)
        {
            return draw(camera, width, height);
        }
        var clear = camera.ClearFlags == CameraClearFlags.SolidColor ? camera.BackgroundColor : new Color(0, 0, 0, 0);
        byte[] pixel = [Channel(clear.R), Channel(clear.G), Channel(clear.B), Channel(clear.A)];
        byte[] pixels = new byte[width * height * 4];
        for (int at = 0; at < pixels.Length; at += 4)
        {
            pixel.CopyTo(pixels, at);
        }
        return Texture.FromPixels($"capture {width}x{height}", width, height, pixels);
    }

    private static byte Channel(float value) => (byte)Math.Round(Math.Clamp(value, 0f, 1f) * 255f);
}
