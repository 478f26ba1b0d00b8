namespace Velmora.Engine;

/// <summary>
/// Pictures of cameras asked for in a frame. The back end that draws the frame answers each with the
/// camera's picture (its own pixels, before any canvas or control is drawn over it) in a new texture;
/// a run without one answers at the frame's end with the camera's clear colour, which is what a
/// camera that draws nothing shows.
/// </summary>
public sealed class CameraCaptures
{
    private readonly List<(Camera Camera, Action<Texture> Done)> _pending = [];

    /// <summary>Asks for the camera's picture at the end of this frame's drawing.</summary>
    public void Request(Camera camera, Action<Texture> done)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(done);
        _pending.Add((camera, done));
    }

    public bool HasPending(Camera camera) => _pending.Exists(p => p.Camera == camera);

    /// <summary>Hands the camera's waiting requests the picture <paramref name="take"/> makes, once.</summary>
    public void Serve(Camera camera, Func<Texture> take)
    {
        Texture? picture = null;
        for (int i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].Camera != camera)
            {
                continue;
            }
            picture ??= take();
            var done = _pending[i].Done;
            _pending.RemoveAt(i--);
            try
            {
                done(picture);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    internal void ServeRemaining()
    {
        while (_pending.Count > 0)
        {
            var camera = _pending[0].Camera;
            Serve(camera, () => Cleared(camera));
        }
    }

    private static Texture Cleared(Camera camera)
    {
        var pixels = camera.PixelRect;
        int width = Math.Max(1, (int)pixels.Width);
        int height = Math.Max(1, (int)pixels.Height);
        var c = camera.BackgroundColor;
        byte[] rgba = new byte[width * height * 4];
        byte[] one = [ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A)];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            one.CopyTo(rgba, i);
        }
        return Texture.FromPixels($"capture of {camera.Name}", width, height, rgba);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);
}
