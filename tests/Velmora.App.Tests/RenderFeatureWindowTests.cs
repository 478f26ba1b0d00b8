/*
 * Compares rendered frames of one small scene with a render feature switched on and off. Each test
 * calls Shot, which builds the scene in a new world, runs a desktop host for a few frames and
 * returns the screenshot with its camera as a Frame. The test names points in world space, and
 * Frame projects them through that camera to read the pixel, so the checks do not depend on the
 * window's size. The collection keeps these tests from running in parallel with others in it that
 * open a window in this process.
 */
using System.Numerics;
using Atmos;
using Raylib_cs;
using RenderLab;
using Velmora.Engine;
using Velmora.Engine.Desktop;
using Velmora.Testing;

namespace Velmora.App.Tests;

using Color = Velmora.Engine.Color;
using Material = Velmora.Engine.Material;
using Mesh = Velmora.Engine.Mesh;

/// <summary>
/// The full-screen passes and the planar reflection drawn in the window: a red cube on a grey floor
/// under a blue sky, seen from above and in front, each shot once with the feature and once without.
/// </summary>
[Collection(InProcessWindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class RenderFeatureWindowTests
{
    private static readonly Vector3 _eye = new(0, 1.6f, 4.5f);

    /// <summary>
    /// Runs once, before the first test of the class, so the declarations are in place before a
    /// scene is built or a shader is looked up by name.
    /// </summary>
    static RenderFeatureWindowTests() => PackagedRenderTypes.Declare();

    [WindowFact]
    public void Height_fog_takes_far_pixels_to_the_fog_colour_and_near_ones_only_partly()
    {
        var fog = new HeightFogPassFeature();
        using var off = Shot(_ => { });
        using var on = Shot(c => c.Features.Add(fog));

        var sky = new Vector3(0, 6, -30);
        // The scene's background colour 0.1, 0.2, 0.6 times 255 is 25.5, 51, 153, which the
        // screenshot holds as 26, 51, 153. An exact match also proves that the point really lands
        // on open sky.
        Assert.Equal((26, 51, 153), off.Rgb(sky));
        // Fog colour 191, 227, 255 over the sky, which counts as far.
        var foggySky = on.Rgb(sky);
        Assert.True(Near(foggySky, (191, 227, 255), 6), $"sky {foggySky}");
        // The cube, 4.5 units away at density 0.1, keeps most of its red.
        var cube = on.Rgb(new Vector3(0, 0.5f, 0.5f));
        var clear = off.Rgb(new Vector3(0, 0.5f, 0.5f));
        // Partial fog has two bounds: green must rise by more than 30 to show that fog is there,
        // while red above 150 and green below 170 show that the cube is not swallowed by it.
        Assert.True(cube.G > clear.G + 30 && cube.R > 150 && cube.G < 170, $"cube {cube} without fog {clear}");
    }

    [WindowFact]
    public void Atmospheric_fog_tints_the_distance_but_not_the_reflection_camera()
    {
        var fog = new AtmosphericFogRenderFeature { settings = new AtmosphericFogRenderFeature.Settings { fogDensity = 0.2f } };
        using var on = Shot(c => c.Features.Add(fog));
        // The same feature instance and settings serve both shots, so the camera type is the only
        // difference between them.
        using var reflection = Shot(c => c.Features.Add(fog), camera => camera.CameraType = Engine.CameraType.Reflection);

        // The grey floor far away turns to the fog's colours; a reflection camera sees it grey.
        var floorFar = new Vector3(1.5f, 0, -8);
        var tinted = on.Rgb(floorFar);
        var plain = reflection.Rgb(floorFar);
        Assert.True(Near(plain, (plain.R, plain.R, plain.R), 2), $"far floor seen by a reflection camera {plain}");
        // Not being near means that at least one channel differs by more than 40; the other two
        // may agree.
        Assert.False(Near(tinted, plain, 40), $"far floor {tinted}");
    }

    [WindowFact]
    public void The_outline_draws_the_cube_edges_in_its_colour_only_while_the_volume_width_is_above_zero()
    {
        void Features(RenderPipelineConfiguration c)
        {
            c.Features.Add(new DepthNormalsFeature());
            c.Features.Add(new OutlineFeature());
        }
        // Both shots carry both features and a volume, so only the width changes. Passing no width
        // would leave the volume out altogether, which is a different case from zero.
        using var on = Shot(Features, volumeWidth: 2);
        using var off = Shot(Features, volumeWidth: 0);

        int edges = on.Count((0, 0, 0), 10);
        Assert.True(edges > 100, $"{edges} outline pixels");
        // No black pixel at zero width shows that the scene has none of its own, so those counted
        // in the other shot come from the outline.
        Assert.Equal(0, off.Count((0, 0, 0), 10));
    }

    [WindowFact]
    public void The_marked_floor_reflects_the_cube_below_it_through_the_compute_kernels()
    {
        var reflection = new ScreenSpacePlanarReflectionFeature
        {
            _material = new Material(Engine.Shader.Find(PackagedRenderTypes.PlanarReflectionShader)!),
            _computeShader = SsprComputeShader.Create(),
        };
        using var off = Shot(_ => { });
        using var on = Shot(c => c.Features.Add(reflection));

        // Where the floor shows the mirror image of the cube's front face.
        var mirrored = new Vector3(0, -0.4f, 0.5f);
        // The point 0.4 below the floor mirrors one 0.4 up the cube's front face. The line from
        // the eye at height 1.6 and z 4.5 meets the floor after 1.6 / 2.0 = 0.8 of its way, at z
        // 4.5 - 0.8 * 4 = 1.3, so the pixel read is floor in front of the cube.
        var plain = off.Rgb(mirrored);
        var reflected = on.Rgb(mirrored);
        Assert.True(Math.Abs(plain.R - plain.B) < 10, $"floor {plain}");
        Assert.True(reflected.R > reflected.B + 40, $"reflected {reflected}, floor {plain}");
        // Beside the cube's mirror image the floor would mirror what lies above the screen: nothing.
        var beside = new Vector3(0.9f, -0.4f, 0.5f);
        Assert.Equal(off.Rgb(beside), on.Rgb(beside));
    }

    /// <summary>
    /// The tolerance is inclusive and holds for each channel by itself: with 6, a red of 185 still
    /// matches 191 and 184 does not.
    /// </summary>
    private static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    private static Frame Shot(Action<RenderPipelineConfiguration> features, Action<Camera>? setUp = null, float? volumeWidth = null)
    {
        // Filled in by the scene's build callback, so it is set only once the host has built the
        // scene.
        Camera? camera = null;
        using var host = new DesktopHost(new World(new RunSettings(), [new SceneDefinition("features", world =>
        {
            camera = BuildScene(world, volumeWidth);
            setUp?.Invoke(camera);
            var configuration = new RenderPipelineConfiguration();
            features(configuration);
            world.Graphics.Configuration = configuration;
        })]));
        string folder = Directory.CreateTempSubdirectory("velmora-features-").FullName;
        string path = Path.Combine(folder, "frame.png");
        try
        {
            Assert.Null(host.Run(maxFrames: 3, screenshotPath: path));
            // The image is read into memory before the finally block deletes its folder. The
            // caller owns the Frame and must dispose it to release the image.
            return new Frame(camera!, Raylib.LoadImage(path));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Camera BuildScene(World world, float? volumeWidth)
    {
        var camera = new SceneObject(world, "Main Camera").AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.1f, 0.2f, 0.6f);
        camera.FarClip = 1000;
        camera.Transform.LocalPosition = _eye;
        // A look-at matrix turns world space into camera space; its inverse is the camera's
        // placement in the world, from which the rotation is taken.
        Matrix4x4.Invert(Matrix4x4.CreateLookAt(_eye, new Vector3(0, 0.3f, 0), Vector3.UnitY), out var placement);
        camera.Transform.LocalRotation = Quaternion.CreateFromRotationMatrix(placement);
        new SceneObject(world, "Sun").AddComponent<Light>().ShineAlong(0.3f, -1, -0.5f);

        // A floor thin enough that its top lies on the plane its marker defines.
        var floor = new SceneObject(world, "Floor");
        var ground = floor.AddComponent<MeshRenderer>();
        ground.Mesh = Mesh.Cube();
        ground.Color = new Color(0.5f, 0.5f, 0.5f);
        floor.Transform.LocalScale = new Vector3(8, 0.0005f, 30);
        floor.AddComponent<ReflectPlanar>();

        var cube = new SceneObject(world, "Cube").AddComponent<MeshRenderer>();
        cube.Mesh = Mesh.Cube();
        cube.Color = new Color(0.9f, 0.1f, 0.1f);
        cube.Transform.LocalPosition = new Vector3(0, 0.5f, 0);

        // Without a width the camera gets no volume. With one, the override flag is set even for
        // 0, so that the zero itself is what the outline is given.
        if (volumeWidth is { } width)
        {
            var profile = camera.SceneObject.AddComponent<Volume>().profile;
            var outline = profile.Add<OutlineVolume>();
            outline.OutlineWidth.overrideState = true;
            outline.OutlineWidth.value = width;
        }
        return camera;
    }

    private sealed class Frame(Camera camera, Raylib_cs.Image image) : IDisposable
    {
        public (int R, int G, int B) Rgb(Vector3 world)
        {
            var p = camera.WorldToScreenPoint(world);
            // Screen points count upwards from the bottom and image rows downwards from the top,
            // so y is flipped: in a 720-row image, y 0 becomes row 719. The point must project
            // inside the image.
            var c = Raylib.GetImageColor(image, (int)p.X, image.Height - 1 - (int)p.Y);
            return (c.R, c.G, c.B);
        }

        public int Count((int R, int G, int B) color, int tolerance)
        {
            // Looks at every pixel, unlike SampleWindowTests.Count, because outlines are thin and
            // a count of zero has to mean none.
            int count = 0;
            for (int y = 0; y < image.Height; y++)
            {
                for (int x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    count += Near((c.R, c.G, c.B), color, tolerance) ? 1 : 0;
                }
            }
            return count;
        }

        public void Dispose() => Raylib.UnloadImage(image);
    }
}
