using Raylib_cs;

namespace Velmora.Engine.Desktop;

public sealed partial class DesktopHost
{
    private FrameDrawList? _captureList;

    /// <summary>
    /// Draws the one camera now, into an off-screen target of that size, and reads the pixels back
    /// (GL keeps rows bottom up; textures hold them top down). Called from a frame step, outside the
    /// window's own drawing.
    /// </summary>
    private Texture CaptureCamera(Camera camera, int width, int height)
    {
        var list = _captureList ??= new FrameDrawList(World);
        list.Build(camera);
        var target = Raylib.LoadRenderTexture(width, height);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            _renderer!.Draw(list);
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                Raylib.ImageFlipVertical(ref image);
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                byte[] pixels = new byte[width * height * 4];
                unsafe
                {
                    new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
                }
                return Texture.FromPixels($"capture {width}x{height}", width, height, pixels);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }
}
