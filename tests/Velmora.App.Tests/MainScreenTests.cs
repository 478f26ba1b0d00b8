using System.Numerics;
using Framework.UI;
using Velmora.Engine;

namespace Velmora.App.Tests;

/// <summary>The sample's main screen in a headless run: its layout and the way to every other screen and back.</summary>
public class MainScreenTests
{
    private static HeadlessHost Started()
    {
        var host = new HeadlessHost([AppScene.Definition], Velmora.Testing.PrivateDataFolder.Settings());
        host.World.Out = new StringWriter();
        host.Start();
        // The avatars stand once their parts have loaded.
        for (int frame = 0; frame < 300 && host.World.FindComponents<AvatarMain>().Count() < 2; frame++)
        {
            host.Step();
        }
        return host;
    }

    private static void ClickOn(HeadlessHost host, SceneObject obj)
    {
        var input = host.World.UI.Input;
        var (min, max) = RectOf(obj);
        input.MousePosition = (min + max) / 2;
        input.MouseDown = true;
        host.Step();
        input.MouseDown = false;
        host.Step();
    }

    private static UIPanel MainView() => FUI.Instance!.uiRoot!.Normal!.FindChild("MainScreen")!.SceneObject.GetComponent<UIPanel>()!;

    /// <summary>The box round a control on the screen (a turning one included), in the engine's bottom-up pixels.</summary>
    private static (Vector2 Min, Vector2 Max) RectOf(SceneObject obj)
    {
        var corners = obj.GetComponent<RectTransform>()!.WorldCorners().Select(c => new Vector2(c.X, c.Y)).ToList();
        return (corners.Aggregate(Vector2.Min), corners.Aggregate(Vector2.Max));
    }

    [Fact]
    public void The_main_screens_controls_do_not_overlap_and_both_avatars_stand_whole_between_header_and_bottom_bar()
    {
        using var host = Started();
        var world = host.World;
        string[] names = ["Room", "Members", "Spinner", "Me", "Singer", "ChatButton", "ListButton", "PingButton", "NetButton", "StoreButton", "MoreButton", "Stick", "Current", "Next"];
        var rects = names.Select(name => (name, RectOf(world.Find(name) ?? throw new InvalidOperationException(name + " is missing")))).ToList();
        for (int i = 0; i < rects.Count; i++)
        {
            var (name, r) = rects[i];
            Assert.True(r.Min.X >= 0 && r.Min.Y >= 0 && r.Max.X <= world.Screen.Width && r.Max.Y <= world.Screen.Height, $"{name} leaves the window: {r}");
            for (int j = i + 1; j < rects.Count; j++)
            {
                var (other, o) = rects[j];
                bool overlap = r.Min.X < o.Max.X && o.Min.X < r.Max.X && r.Min.Y < o.Max.Y && o.Min.Y < r.Max.Y;
                Assert.False(overlap, $"{name} {r} overlaps {other} {o}");
            }
        }

        // Feet to head and a shoulder's width each side, below the header and above the lyric line's next line.
        float top = RectOf(world.Find("Header")!).Min.Y;
        float bottom = RectOf(world.Find("Next")!).Max.Y;
        var camera = Camera.Main!;
        var avatars = world.FindComponents<AvatarMain>().ToList();
        Assert.Equal(2, avatars.Count);
        foreach (var avatar in avatars)
        {
            var feet = avatar.Transform.Position;
            foreach (var point in new[] { feet + new Vector3(-0.35f, 0, 0), feet + new Vector3(0.35f, 1.8f, 0) })
            {
                var p = camera.WorldToScreenPoint(point);
                Assert.True(p.X > 0 && p.X < world.Screen.Width && p.Y < top && p.Y > bottom - 40,
                    $"{avatar.UID} at {p} is outside the scene's part of the window (0..{world.Screen.Width}, {bottom}..{top})");
            }
        }
    }

    [Theory]
    [InlineData("ChatButton", "ChatWindow")]
    [InlineData("ListButton", "ListWindow")]
    [InlineData("PingButton", "PingScreen")]
    [InlineData("NetButton", "WebSocketScreen")]
    [InlineData("StoreButton", "StorageScreen")]
    [InlineData("MoreButton", "MoreScreen")]
    public void Each_bottom_bar_button_opens_its_screen_in_place_of_the_main_one_and_its_back_button_returns(string button, string screen)
    {
        using var host = Started();
        void Click(SceneObject obj) => ClickOn(host, obj);
        var main = MainView();
        Click(main.GetButton(button)!.SceneObject);

        var opened = host.World.Find(screen);
        Assert.NotNull(opened);
        Assert.False(main.SceneObject.ActiveSelf, "the main screen stays under " + screen);
        Assert.Null(host.World.Find("LyricLine"));
        Assert.Null(host.World.Find("StickPanel"));

        Click(opened.GetComponent<UIPanel>()!.GetButton("BackButton")!.SceneObject);
        Assert.Null(host.World.Find(screen));
        Assert.True(main.SceneObject.ActiveSelf);
        Assert.NotNull(host.World.Find("LyricLine"));
        Assert.NotNull(host.World.Find("StickPanel"));
    }

    [Fact]
    public void The_chat_screens_field_writes_to_the_chat_store_and_the_message_shows_as_the_users_last_bubble()
    {
        using var host = Started();
        var world = host.World;
        ClickOn(host, MainView().GetButton("ChatButton")!.SceneObject);
        var chat = world.Find("ChatWindow")!.GetComponent<UIPanel>()!;
        string[] names = ["Messages", "Compose", "SendButton", "Stickers", "BackButton"];
        var rects = names.Select(name => (name, RectOf(chat.Transform.FindChild(name)!.SceneObject))).ToList();
        foreach (var (name, r) in rects)
        {
            foreach (var (other, o) in rects.Where(pair => pair.name != name))
            {
                Assert.False(r.Min.X < o.Max.X && o.Min.X < r.Max.X && r.Min.Y < o.Max.Y && o.Min.Y < r.Max.Y, $"{name} {r} overlaps {other} {o}");
            }
        }
        var store = Chat.ChatRecordManager.Instance!;
        int Stored() => store.GetChatRecordPage(2002, 1)!.RecordList.Count;
        int before = Stored();
        var compose = chat.GetInputField("Compose")!;
        var send = chat.GetButton("SendButton")!.SceneObject;

        compose.Text = "   ";
        ClickOn(host, send);
        Assert.Equal(before, Stored());

        const string text = "Sure, 八点见 at eight!";
        compose.Text = text;
        ClickOn(host, send);
        host.Step();

        Assert.Equal(before + 1, Stored());
        Assert.Contains(store.GetChatRecordPage(2002, 1)!.RecordList, r => r.SpeakerID == 1001 && r.ContentRtf == text);
        Assert.Equal("", compose.Text);
        // A cell holds both sides' bubbles; the other side's is scaled to nothing.
        var bubble = world.FindComponents<Label>().Single(l => l.Text == text && l.IsActiveAndEnabled && RectOf(l.SceneObject) is var (a, b) && b.X > a.X);
        Assert.Equal("SelfBubble", bubble.Transform.Parent!.Parent!.SceneObject.Name);
        var (min, max) = RectOf(bubble.SceneObject);
        var messages = rects[0].Item2;
        Assert.True(min.Y >= messages.Min.Y && max.Y <= messages.Max.Y, $"the new bubble {min}..{max} is outside the messages {messages}");
    }
}
