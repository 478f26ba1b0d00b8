using System.Numerics;
using Raylib_cs;

namespace Velmora.Engine.Desktop.Tests;

/// <summary>
/// The last frame of a short window run, read back from its screenshot. Engine screen points count
/// from the bottom, the file's rows from the top; <see cref="At"/> turns one into the other.
/// </summary>
internal sealed class WindowShot : IDisposable
{
    private readonly string _folder;
    private readonly Raylib_cs.Image _image;

    private WindowShot(string folder, Raylib_cs.Image image)
    {
        _folder = folder;
        _image = image;
    }

    /// <summary>Runs the host for three frames and loads the screenshot of the last.</summary>
    public static WindowShot Take(DesktopHost host)
    {
        string folder = Directory.CreateTempSubdirectory("velmora-shot-").FullName;
        string path = Path.Combine(folder, "frame.png");
        try
        {
            Assert.Null(host.Run(maxFrames: 3, screenshotPath: path));
            return new WindowShot(folder, Raylib.LoadImage(path));
        }
        catch
        {
            Directory.Delete(folder, recursive: true);
            throw;
        }
    }

    /// <summary>
    /// The scene most window tests look at: an orthographic camera four units high at z = 5 looking
    /// down -z over the background colour, and a sun shining along <paramref name="sun"/>.
    /// </summary>
    public static Camera LookAlongMinusZ(World world, Color background, Vector3 sun)
    {
        var camera = new SceneObject(world, "Main Camera").AddComponent<Camera>();
        camera.BackgroundColor = background;
        camera.Orthographic = true;
        camera.OrthographicSize = 2;
        camera.Transform.LocalPosition = new Vector3(0, 0, 5);
        new SceneObject(world, "Sun").AddComponent<Light>().ShineAlong(sun.X, sun.Y, sun.Z);
        return camera;
    }

    /// <summary>The colour where the camera sees a world point.</summary>
    public Raylib_cs.Color At(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return Raylib.GetImageColor(_image, (int)p.X, _image.Height - 1 - (int)p.Y);
    }

    public void Dispose()
    {
        Raylib.UnloadImage(_image);
        Directory.Delete(_folder, recursive: true);
    }
}
