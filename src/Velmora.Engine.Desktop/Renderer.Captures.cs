using Raylib_cs;

namespace Velmora.Engine.Desktop;

/// <summary>
/// Answers the frame's requests for a camera's picture once the camera is drawn, before any canvas
/// or control goes over it: its viewport is read back from the screen into a new texture.
/// </summary>
internal sealed partial class Renderer
{
    private unsafe void ServeCaptures(CameraCaptures captures, Camera camera)
    {
        if (!captures.HasPending(camera))
        {
            return;
        }
        captures.Serve(camera, () =>
        {
            Rlgl.DrawRenderBatchActive();
            var pixels = camera.PixelRect;
            var screen = Raylib.LoadImageFromScreen();
            try
            {
                // The window's rows run top down; the viewport is placed bottom up.
                var crop = new Rectangle(pixels.X, screen.Height - pixels.YMax, pixels.Width, pixels.Height);
                Raylib.ImageCrop(ref screen, crop);
                Raylib.ImageFormat(ref screen, PixelFormat.UncompressedR8G8B8A8);
                byte[] rgba = new Span<byte>(screen.Data, screen.Width * screen.Height * 4).ToArray();
                return Texture.FromPixels($"capture of {camera.Name}", screen.Width, screen.Height, rgba);
            }
            finally
            {
                Raylib.UnloadImage(screen);
            }
        });
    }
}
