using System.Numerics;
using Raylib_cs;
using Velmora.Engine;
using Velmora.Engine.Desktop;
using Velmora.Testing;

namespace Velmora.App.Tests;

[Collection(InProcessWindowCollection.Name)]
public sealed class StickWalkWindowTests
{
    /// <summary>
    /// Drags the sample's stick straight up with the mouse, as a user would: once the local avatar
    /// stands with its mover, down on the stick's rest point, up by its radius over a few frames, then
    /// held for a second of frames. Notes where the avatar and the main camera are, and where the
    /// avatar's middle shows on the screen.
    /// </summary>
    private sealed class Drag
    {
        public const int PressFrame = 20;
        public const int HeldFrames = 60;

        private int _frame;

        /// <summary>Frames run, counted once the mover is there; the run ends after the held ones.</summary>
        public bool Done => _frame >= PressFrame + HeldFrames;

        public Vector3 AvatarStart { get; private set; }

        /// <summary>The way the main camera looks at the start, level.</summary>
        public Vector3 Forward { get; private set; }

        public Vector3 Avatar { get; private set; }

        public Vector3 Camera { get; private set; }

        public Vector3 AvatarOnScreenStart { get; private set; }

        public Vector3 AvatarOnScreen { get; private set; }

        public Vector2 KnobPixel { get; private set; }

        public void Step(World world)
        {
            // The scripts give the local dressed avatar its mover once it stands.
            if (world.FindComponents<PlayerMovement>().FirstOrDefault() is not { } mover)
            {
                return;
            }
            Assert.NotNull(mover.SceneObject.GetComponent<AvatarMain>());
            _frame++;
            var input = world.UI.Input;
            // The stick's reference space is 856 x 1852; its base rests at (150, 124).
            float scale = world.Screen.Width / 856f;
            var rest = new Vector2(150, 124) * scale;
            var main = world.Find("Main Camera")!.GetComponent<Engine.Camera>()!;
            var avatar = mover.Transform.Position;
            var onScreen = main.WorldToScreenPoint(avatar + new Vector3(0, 0.9f, 0));
            if (_frame < PressFrame)
            {
                // Cameras look along their own -Z.
                var look = Vector3.Transform(-Vector3.UnitZ, main.Transform.Rotation);
                (AvatarStart, Forward, AvatarOnScreenStart) = (avatar, Vector3.Normalize(look with { Y = 0 }), onScreen);
                return;
            }
            float lift = Math.Min(_frame - PressFrame, 5) / 5f * 150 * scale;
            input.MousePosition = rest + new Vector2(0, lift);
            input.MouseDown = true;
            KnobPixel = input.MousePosition;
            (Avatar, Camera, AvatarOnScreen) = (avatar, main.Transform.Position, onScreen);
            if (Done)
            {
                world.RequestQuit();
            }
        }
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void A_mouse_drag_up_the_stick_walks_the_dressed_avatar_forward_with_the_main_camera_behind_it()
    {
        using var folder = new TempFolder();
        var drag = new Drag();
        using var host = new DesktopHost(new World(PrivateDataFolder.Settings(), [AppScene.Definition]) { Out = new StringWriter() })
        {
            InputHook = drag.Step,
        };
        string shot = Path.Combine(folder.Path, "walk.png");

        Assert.Null(host.Run(maxFrames: 1000, screenshotPath: shot));
        Assert.True(drag.Done, "the run ended before the walk");

        // Forward is the way the main camera looks, level; the camera stays on the arm behind the avatar.
        var forward = drag.Forward;
        var side = Vector3.Cross(Vector3.UnitY, forward);
        var walked = drag.Avatar - drag.AvatarStart;
        Assert.True(Vector3.Dot(walked, forward) > 1, $"the avatar did not walk forward: {drag.AvatarStart} -> {drag.Avatar}");
        Assert.True(MathF.Abs(Vector3.Dot(walked, side)) < 0.5f, $"the avatar left its line: {walked}");
        var behind = drag.Avatar - drag.Camera;
        Assert.True(Vector3.Dot(behind, forward) > 2 && MathF.Abs(Vector3.Dot(behind, side)) < 1, $"the camera is not behind the avatar: camera {drag.Camera}, avatar {drag.Avatar}");
        // The camera followed: the avatar's middle stands where it stood on the screen.
        Assert.True(Vector2.Distance(new(drag.AvatarOnScreen.X, drag.AvatarOnScreen.Y), new(drag.AvatarOnScreenStart.X, drag.AvatarOnScreenStart.Y)) < 40,
            $"the avatar moved on the screen from {drag.AvatarOnScreenStart} to {drag.AvatarOnScreen}");

        var image = Raylib.LoadImage(shot);
        try
        {
            // The main view shows the avatar's red dress round its middle's point on the screen.
            int x = (int)drag.AvatarOnScreen.X, y = image.Height - (int)drag.AvatarOnScreen.Y;
            int reach = image.Width / 8;
            var (count, meanX) = Red(image, x - reach, x + reach, y - reach, y + reach);
            Assert.True(count > 50, $"the main view does not show the avatar at ({x}, {y}) ({count} pixels)");
            Assert.True(MathF.Abs(meanX - x) < reach / 2f, $"the avatar is off its point on the screen ({meanX} against {x})");
            // The knob is held up the stick, under the pointer.
            var knob = Raylib.GetImageColor(image, (int)drag.KnobPixel.X, image.Height - (int)drag.KnobPixel.Y);
            Assert.True(knob.R > 220 && knob.G > 220 && knob.B > 230, $"the knob is not under the pointer ({knob.R}, {knob.G}, {knob.B})");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The red of the local avatar's dress, lit or in shade, in a part of the picture: how many pixels and their mean column.</summary>
    private static (int Count, float MeanX) Red(Raylib_cs.Image image, int left, int right, int top, int bottom)
    {
        int count = 0;
        long sumX = 0;
        for (int y = Math.Max(top, 0); y < Math.Min(bottom, image.Height); y++)
        {
            for (int x = Math.Max(left, 0); x < Math.Min(right, image.Width); x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                if (c.R > 90 && c.R > c.G * 2.5f && c.R > c.B * 2 && c.G < 110)
                {
                    count++;
                    sumX += x;
                }
            }
        }
        return (count, count == 0 ? 0 : (float)sumX / count);
    }
}
