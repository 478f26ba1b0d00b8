using System.Numerics;
using Framework.UI;
using Raylib_cs;
using Velmora.Engine;
using Velmora.Engine.Desktop;
using Velmora.Testing;

using static Velmora.App.Tests.ScreenRects;

namespace Velmora.App.Tests;

using Color = Raylib_cs.Color;

/// <summary>
/// The sample's main screen in a real window run: at fixed frames after both avatars stand, what the
/// frame holds is checked against the layout and the drawn picture, and a user's clicks go to every
/// other screen, each laid out whole in the window, and back; in a portrait and a landscape window.
/// </summary>
[Collection(InProcessWindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class MainScreenWindowTests
{
    private static readonly string[] _controls = ["Room", "Members", "Spinner", "Me", "Singer", "ChatButton", "ListButton", "PingButton", "NetButton", "StoreButton", "MoreButton", "Stick", "Current", "Next"];
    private static readonly string[] _buttons = ["ChatButton", "ListButton", "PingButton", "NetButton", "StoreButton", "MoreButton"];

    // The buttons' blue, the left avatar's red dress and the right one's blue suit.
    private static readonly (int R, int G, int B) _buttonBlue = (60, 140, 233), _dress = (204, 51, 64), _suit = (51, 89, 204);


    /// <summary>
    /// Runs the app in the window until <paramref name="step"/> (called each frame once both avatars
    /// stand, with the count of those frames) returns false; that frame is saved and loaded.
    /// </summary>
    private static Raylib_cs.Image Run(TempFolder folder, bool landscape, Func<World, int, bool> step)
    {
        int frames = 0;
        using var host = new DesktopHost(new World(PrivateDataFolder.Settings() with { Landscape = landscape }, [AppScene.Definition]) { Out = new StringWriter() })
        {
            InputHook = world =>
            {
                if (world.FindComponents<AvatarMain>().Count() < 2 || world.QuitRequested)
                {
                    return;
                }
                if (!step(world, ++frames))
                {
                    world.RequestQuit();
                }
            },
        };
        string shot = Path.Combine(folder.Path, "frame.png");
        Assert.Null(host.Run(maxFrames: 3000, screenshotPath: shot));
        Assert.True(frames > 0, "the avatars never stood");
        return Raylib.LoadImage(shot);
    }

    /// <summary>Pixels near a colour inside a box given in bottom-up pixels.</summary>
    private static int Count(Raylib_cs.Image image, (Vector2 Min, Vector2 Max) box, (int R, int G, int B) color)
    {
        int count = 0;
        for (int y = Math.Max(0, (int)box.Min.Y); y < Math.Min(image.Height, (int)box.Max.Y); y++)
        {
            for (int x = Math.Max(0, (int)box.Min.X); x < Math.Min(image.Width, (int)box.Max.X); x++)
            {
                Color c = Raylib.GetImageColor(image, x, image.Height - 1 - y);
                if (Math.Abs(c.R - color.R) < 24 && Math.Abs(c.G - color.G) < 24 && Math.Abs(c.B - color.B) < 24)
                {
                    count++;
                }
            }
        }
        return count;
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void At_a_fixed_frame_both_avatars_stand_whole_in_the_window_and_the_controls_are_apart_and_drawn_whole(bool landscape)
    {
        using var folder = new TempFolder();
        var controls = new List<(string Name, (Vector2 Min, Vector2 Max) Rect)>();
        var avatars = new List<(string Uid, (Vector2 Min, Vector2 Max) Box)>();
        var cutTexts = new List<string>();
        (int Width, int Height) window = default;
        float sceneTop = 0, sceneBottom = 0;
        var image = Run(folder, landscape, (world, frame) =>
        {
            if (frame < 15)
            {
                return true;
            }
            window = (world.Screen.Width, world.Screen.Height);
            controls.AddRange(_controls.Select(name => (name, RectOf(world.Find(name) ?? throw new InvalidOperationException(name + " is missing")))));
            // The scene's part of the window: below the header, above the lyric line's next line (landscape:
            // above the bottom bar, which holds the lyric line).
            sceneTop = RectOf(world.Find("Header")!).Min.Y;
            sceneBottom = Math.Max(RectOf(world.Find("Next")!).Max.Y, RectOf(world.Find("BottomBar")!).Max.Y);
            // Feet to head and a shoulder's width each side.
            foreach (var avatar in world.FindComponents<AvatarMain>())
            {
                var feet = avatar.Transform.Position;
                var points = new[] { feet + new Vector3(-0.35f, 0, 0), feet + new Vector3(0.35f, 1.8f, 0) }
                    .Select(p => Camera.Main!.WorldToScreenPoint(p)).Select(p => new Vector2(p.X, p.Y)).ToList();
                avatars.Add((avatar.UID, (Vector2.Min(points[0], points[1]), Vector2.Max(points[0], points[1]))));
            }
            // A text is cut when a line is dropped at its box's foot or wrapped where it breaks none.
            var labels = MainView().SceneObject.GetComponentsInChildren<Label>().Concat(world.Find("LyricLine")!.GetComponentsInChildren<Label>());
            cutTexts.AddRange(labels.Where(l => l.IsActiveAndEnabled && l.Text.Length > 0)
                .Where(l => l.PlacedLines().Count != l.Text.Split('\n').Length || l.LinesForRect().Count != l.Text.Split('\n').Length)
                .Select(l => l.Text));
            return false;
        });
        try
        {
            Assert.Equal((window.Width, window.Height), (image.Width, image.Height));
            Assert.Equal(landscape, image.Width > image.Height);
            Assert.Empty(cutTexts);
            for (int i = 0; i < controls.Count; i++)
            {
                var (name, r) = controls[i];
                Assert.True(r.Min.X >= 0 && r.Min.Y >= 0 && r.Max.X <= image.Width && r.Max.Y <= image.Height, $"{name} leaves the window: {r}");
                foreach (var (other, o) in controls.Skip(i + 1))
                {
                    Assert.False(Overlap(r, o), $"{name} {r} overlaps {other} {o}");
                }
            }
            // Each button shows its own blue round its label: nothing is drawn over it.
            foreach (var (name, (min, max)) in controls.Where(c => _buttons.Contains(c.Name)))
            {
                var inset = (max - min) * 0.1f;
                var strip = (min + inset, new Vector2(max.X - inset.X, min.Y + inset.Y * 2));
                int blue = Count(image, strip, _buttonBlue);
                Assert.True(blue > (strip.Item2.X - strip.Item1.X) * (strip.Item2.Y - strip.Item1.Y) * 0.8f, $"{name} is drawn over ({blue} blue pixels in {strip})");
            }

            Assert.Equal(2, avatars.Count);
            foreach (var (uid, box) in avatars)
            {
                Assert.True(box.Min.X > 0 && box.Max.X < image.Width && box.Max.Y < sceneTop && box.Min.Y > sceneBottom - 40,
                    $"{uid} {box} is not whole in the scene's part of the window (0..{image.Width}, {sceneBottom}..{sceneTop})");
                foreach (var (name, r) in controls.Where(c => c.Name is "ChatButton" or "Current" or "Room"))
                {
                    Assert.False(Overlap(box, r), $"{uid} {box} stands under {name} {r}");
                }
            }
            // The drawn frame shows each avatar's clothes in its box.
            var left = avatars.MinBy(a => a.Box.Min.X).Box;
            var right = avatars.MaxBy(a => a.Box.Min.X).Box;
            Assert.True(Count(image, left, _dress) > 30, "the left avatar's dress is not drawn in its box");
            Assert.True(Count(image, right, _suit) > 15, "the right avatar's suit is not drawn in its box");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// A click with the mouse, as a user gives it: the pointer down over the control for one frame,
    /// then up, then a frame for what it opened. Returns true while it is not done.
    /// </summary>
    private static Func<World, bool> Click(Func<SceneObject> target)
    {
        int frame = 0;
        var at = Vector2.Zero;
        return world =>
        {
            // Where the control was when the button went down: a click may close what it was on.
            if (frame == 0)
            {
                var (min, max) = RectOf(target());
                at = (min + max) / 2;
            }
            world.UI.Input.MousePosition = at;
            world.UI.Input.MouseDown = frame == 0;
            return ++frame < 3;
        };
    }

    /// <summary>A check, for one frame.</summary>
    private static Func<World, bool> Check(Action check) => _ =>
    {
        check();
        return false;
    };

    // Each screen's controls, as paths under the screen: the screens made by SampleScreen share its back button, title and status.
    private static readonly string[] _sampleScreenControls = ["BackButton", "Title", "Status"];
    private static readonly (string Button, string Screen, string[] Controls)[] _screens =
    [
        ("ChatButton", "ChatWindow", ["BackButton", "Messages", "Tools/Compose", "Tools/SendButton", "Tools/Stickers"]),
        ("ListButton", "ListWindow", ["BackButton", "RowsView", "ChatPane/ChatView"]),
        ("PingButton", "PingScreen", _sampleScreenControls),
        ("NetButton", "WebSocketScreen", _sampleScreenControls),
        ("StoreButton", "StorageScreen", [.. _sampleScreenControls, "Body/PickPanel/PickButton", "Body/PickPanel/Picked",
            "Body/FacadePanel/ShotButton", "Body/FacadePanel/Link", "Body/FacadePanel/Place"]),
        ("MoreButton", "MoreScreen", [.. _sampleScreenControls, "Body/SampleWindow/Background/Spectrum", "Body/SampleWindow/Background/Title",
            "Body/SampleWindow/Background/Logo", "Body/SampleWindow/Background/NameInput", "Body/SampleWindow/Background/OkButton"]),
    ];

    /// <summary>
    /// What is wrong with an open screen's layout: a control outside the window, two controls
    /// overlapping, a text with a line dropped at its box's foot or a word broken across two lines.
    /// </summary>
    private static IEnumerable<string> LayoutFaults(World world, SceneObject screen, string[] paths)
    {
        var controls = paths.Select(path => (path, RectOf((screen.Transform.Find(path) ?? throw new InvalidOperationException($"{screen.Name} has no {path}")).SceneObject))).ToList();
        for (int i = 0; i < controls.Count; i++)
        {
            var (name, r) = controls[i];
            if (r.Min.X < 0 || r.Min.Y < 0 || r.Max.X > world.Screen.Width || r.Max.Y > world.Screen.Height)
            {
                yield return $"{screen.Name}: {name} {r} leaves the {world.Screen.Width} x {world.Screen.Height} window";
            }
            foreach (var (other, o) in controls.Skip(i + 1).Where(c => Overlap(r, c.Item2)))
            {
                yield return $"{screen.Name}: {name} {r} overlaps {other} {o}";
            }
        }
        foreach (var label in screen.GetComponentsInChildren<Label>().Where(l => l.IsActiveAndEnabled && l.Text.Length > 0))
        {
            var lines = label.LinesForRect();
            bool brokenWord = lines.Zip(lines.Skip(1)).Any(pair => pair.First.Glyphs.Count > 0 && pair.Second.Glyphs.Count > 0
                && pair.Second.Glyphs[0].Offset == pair.First.Glyphs[^1].Offset + 1
                && char.IsAsciiLetterOrDigit(label.Text[pair.First.Glyphs[^1].Offset]) && char.IsAsciiLetterOrDigit(label.Text[pair.Second.Glyphs[0].Offset]));
            if (label.PlacedLines().Count < lines.Count || brokenWord)
            {
                yield return $"{screen.Name}: the text \"{label.Text}\" is cut";
            }
        }
    }

    /// <summary>What a developer panel (immediate-mode controls over the window) draws over the screen's back button.</summary>
    private static IEnumerable<string> PanelFaults(World world, SceneObject screen)
    {
        var back = RectOf(screen.Transform.Find("BackButton")!.SceneObject);
        foreach (var c in ImmediateGuiFrame.For(world).Commands)
        {
            var drawn = (Min: Vector2.Min(Vector2.Min(c.P0, c.P1), Vector2.Min(c.P2, c.P3)), Max: Vector2.Max(Vector2.Max(c.P0, c.P1), Vector2.Max(c.P2, c.P3)));
            if (c.Clip is { } clip)
            {
                drawn = (Vector2.Max(drawn.Min, new Vector2(clip.X, clip.Y)), Vector2.Min(drawn.Max, new Vector2(clip.XMax, clip.YMax)));
            }
            if (drawn.Min.X < drawn.Max.X && drawn.Min.Y < drawn.Max.Y && Overlap(drawn, back))
            {
                yield return $"{screen.Name}: the developer panel draws {drawn} over the back button {back}";
                yield break;
            }
        }
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_bottom_bar_button_opens_its_screen_in_place_of_the_main_one_laid_out_in_the_window_and_back_returns_and_the_chat_shows_bubbles_on_both_sides(bool landscape)
    {
        using var folder = new TempFolder();
        var failures = new List<string>();
        World? running = null;
        SceneObject? Find(string name) => running!.Find(name);
        void Expect(bool holds, string otherwise)
        {
            if (!holds)
            {
                failures.Add(otherwise);
            }
        }
        bool MainShown() => MainView().SceneObject.ActiveSelf && Find("LyricLine") is not null && Find("StickPanel") is not null;
        var steps = new List<Func<World, bool>>();
        foreach (var (button, screen, controls) in _screens)
        {
            steps.Add(Click(() => MainView().GetButton(button)!.SceneObject));
            // A frame for the screen's layout before it is looked at; a developer panel gets results enough to fill its scroll view.
            steps.Add(world =>
            {
                world.FindComponent<PingGUI>()?.resultString.AddRange(Enumerable.Range(1, 40).Select(n => $"result {n}"));
                return false;
            });
            steps.Add(Check(() =>
            {
                Expect(Find(screen) is not null && !MainView().SceneObject.ActiveSelf && Find("LyricLine") is null && Find("StickPanel") is null,
                    $"{button} did not open {screen} in place of the main screen");
                if (Find(screen) is { } open)
                {
                    failures.AddRange(LayoutFaults(running!, open, controls));
                    failures.AddRange(PanelFaults(running!, open));
                }
            }));
            steps.Add(Click(() => Find(screen)!.GetComponent<UIPanel>()!.GetButton("BackButton")!.SceneObject));
            steps.Add(Check(() => Expect(Find(screen) is null && MainShown(), $"the back button of {screen} did not bring the main screen back")));
        }
        // The chat once more, left open a few frames for the picture.
        (Vector2 Min, Vector2 Max) messages = default;
        steps.Add(Click(() => MainView().GetButton("ChatButton")!.SceneObject));
        steps.Add(Check(() => messages = RectOf(Find("ChatWindow")!.Transform.FindChild("Messages")!.SceneObject)));
        int waited = 0;
        steps.Add(_ => ++waited < 10);
        int done = 0;
        var image = Run(folder, landscape, (world, frame) =>
        {
            running = world;
            if (!steps[done](world))
            {
                done++;
            }
            return done < steps.Count;
        });
        try
        {
            Assert.True(failures.Count == 0, string.Join("\n", failures));
            Assert.Equal(steps.Count, done);
            // The own side's green bubbles stand right of the middle, the other side's grey ones left of it.
            float middle = (messages.Min.X + messages.Max.X) / 2;
            Assert.True(Count(image, (messages.Min, messages.Max with { X = middle }), (228, 230, 238)) > 200, "the other side's bubbles are missing");
            Assert.True(Count(image, (messages.Min with { X = middle }, messages.Max), (63, 166, 90)) > 200, "the own side's bubbles are missing");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
