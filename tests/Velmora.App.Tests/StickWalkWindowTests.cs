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
    /// Drags the sample's stick straight up with the mouse, as a user would: down on the stick's rest
    /// point, up by its radius over a few frames, then held for a second of frames. Notes where the
    /// avatar and the follow camera are.
    /// </summary>
    private sealed class Drag
    {
        public const int PressFrame = 20;
        public const int HeldFrames = 60;

        private int _frame;

        public Vector3 AvatarStart { get; private set; }

        public Vector3 Avatar { get; private set; }

        public Vector3 Camera { get; private set; }

        public Vector2 KnobPixel { get; private set; }

        public void Step(World world)
        {
            _frame++;
            var input = world.UI.Input;
            // The stick's reference space is 856 x 1852; its base rests at (150, 124).
            float scale = world.Screen.Width / 856f;
            var rest = new Vector2(150, 124) * scale;
            // The scripts build the walk scene in the first frames.
            if (world.Find("WalkAvatar")?.Transform.Position is not { } avatar)
            {
                return;
            }
            if (_frame < PressFrame)
            {
                AvatarStart = avatar;
                return;
            }
            float lift = Math.Min(_frame - PressFrame, 5) / 5f * 150 * scale;
            input.MousePosition = rest + new Vector2(0, lift);
            input.MouseDown = true;
            KnobPixel = input.MousePosition;
            Avatar = avatar;
            Camera = world.Find("RigCamera")!.Transform.Position;
        }
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void A_mouse_drag_up_the_stick_walks_the_avatar_forward_with_the_follow_camera_behind_it()
    {
        using var folder = new TempFolder();
        var drag = new Drag();
        using var host = new DesktopHost(new World(PrivateDataFolder.Settings(), [AppScene.Definition]) { Out = new StringWriter() })
        {
            InputHook = drag.Step,
        };
        string shot = Path.Combine(folder.Path, "walk.png");

        Assert.Null(host.Run(maxFrames: Drag.PressFrame + Drag.HeldFrames, screenshotPath: shot));

        // Forward is +Z with the rig's yaw untouched; the camera stays on the arm behind the avatar.
        var walked = drag.Avatar - drag.AvatarStart;
        Assert.True(walked.Z > 1, $"the avatar did not walk forward: {drag.AvatarStart} -> {drag.Avatar}");
        Assert.True(MathF.Abs(walked.X) < 0.5f, $"the avatar left its line: {walked}");
        var behind = drag.Avatar - drag.Camera;
        Assert.True(behind.Z > 2 && MathF.Abs(behind.X) < 1, $"the camera is not behind the avatar: camera {drag.Camera}, avatar {drag.Avatar}");

        var image = Raylib.LoadImage(shot);
        try
        {
            // The follow view at the right, under the header, shows the yellow box avatar from behind, near its middle.
            var (count, meanX) = Yellow(image, (int)(image.Width * 0.6f), (int)(image.Width * 0.98f), (int)(image.Height * 0.14f), (int)(image.Height * 0.36f));
            Assert.True(count > 30, $"the follow view does not show the avatar ({count} pixels)");
            float viewMiddle = image.Width * 0.79f;
            Assert.True(MathF.Abs(meanX - viewMiddle) < image.Width * 0.08f, $"the avatar is off the middle of the follow view ({meanX} against {viewMiddle})");
            // The knob is held up the stick, under the pointer.
            var knob = Raylib.GetImageColor(image, (int)drag.KnobPixel.X, image.Height - (int)drag.KnobPixel.Y);
            Assert.True(knob.R > 220 && knob.G > 220 && knob.B > 230, $"the knob is not under the pointer ({knob.R}, {knob.G}, {knob.B})");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The yellow of the box avatar, its back in shade in a part of the picture: how many pixels and their mean column.</summary>
    private static (int Count, float MeanX) Yellow(Raylib_cs.Image image, int left, int right, int top, int bottom)
    {
        int count = 0;
        long sumX = 0;
        for (int y = top; y < bottom; y++)
        {
            for (int x = left; x < right; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                if (c.R > 60 && c.G > 45 && c.B < 40 && c.R > c.G && c.G > c.B * 2)
                {
                    count++;
                    sumX += x;
                }
            }
        }
        return (count, count == 0 ? 0 : (float)sumX / count);
    }
}
