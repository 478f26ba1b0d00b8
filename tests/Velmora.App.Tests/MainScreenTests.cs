/*
 * Drives the sample's main screen in this process through a HeadlessHost, with no window. A test
 * sets the pointer on the UI's input, steps the host so that a frame takes it in, and then reads
 * rectangles, stored records or labels. Input and checks therefore have to be separated by a Step.
 * Started gives each test a running host with both avatars present, which the test disposes.
 */
using System.Numerics;
using Framework.UI;
using Velmora.Engine;

using static Velmora.App.Tests.ScreenRects;

namespace Velmora.App.Tests;

/// <summary>
/// The sample's main screen in a headless run: the walk stick under the pointer and the chat field.
/// Its layout and the way to every screen and back are checked in the window (MainScreenWindowTests).
/// </summary>
public class MainScreenTests
{
    private static HeadlessHost Started(bool landscape = false)
    {
        var host = new HeadlessHost([AppScene.Definition], Velmora.Testing.PrivateDataFolder.Settings() with { Landscape = landscape });
        // Set before Start, so that what the scripts print while starting goes to the writer and
        // not to the test's console.
        host.World.Out = new StringWriter();
        host.Start();
        // The avatars stand once their parts have loaded.
        for (int frame = 0; frame < 300 && host.World.FindComponents<AvatarMain>().Count() < 2; frame++)
        {
            host.Step();
        }
        return host;
    }

    /// <summary>
    /// Presses at the centre of the object's rectangle for one frame and releases in the next,
    /// because the UI sees the pointer's state once per step. A rectangle from (100, 20) to (200,
    /// 60) is pressed at (150, 40).
    /// </summary>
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

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_press_and_drag_on_the_stick_puts_its_base_and_knob_under_the_pointer_in_either_screen_type(bool landscape)
    {
        using var host = Started(landscape);
        var world = host.World;
        var input = world.UI.Input;
        SceneObject Part(string name) => world.Find("StickPanel")!.Transform.FindChild("Stick")!.FindChild(name)!.SceneObject;
        static Vector2 Centre((Vector2 Min, Vector2 Max) r) => (r.Min + r.Max) / 2;
        // A press a little up and right of the base's rest point, then a drag further up.
        var down = Centre(RectOf(Part("Base"))) + new Vector2(10, 15);
        input.MousePosition = down;
        input.MouseDown = true;
        host.Step();
        // The base must have moved from its rest point to the press; the 1.5 pixels allow for
        // rounding in the layout.
        Assert.True(Vector2.Distance(Centre(RectOf(Part("Base"))), down) < 1.5f, $"the base is not under the press at {down}: {RectOf(Part("Base"))}");
        // Thirty pixels further up from the press, as y grows upward here.
        var held = down + new Vector2(0, 30);
        input.MousePosition = held;
        host.Step();
        Assert.True(Vector2.Distance(Centre(RectOf(Part("Knob"))), held) < 1.5f, $"the knob is not under the pointer at {held}: {RectOf(Part("Knob"))}");
        input.MouseDown = false;
        host.Step();
    }

    [Fact]
    public void The_chat_screens_field_writes_to_the_chat_store_and_the_message_shows_as_the_users_last_bubble()
    {
        using var host = Started();
        var world = host.World;
        ClickOn(host, MainView().GetButton("ChatButton")!.SceneObject);
        var chat = world.Find("ChatWindow")!.GetComponent<UIPanel>()!;
        string[] names = ["Messages", "Tools/Compose", "Tools/SendButton", "Tools/Stickers", "BackButton"];
        // Measured once, before anything is sent; the first entry, Messages, is used again at the
        // end as the area the new bubble must lie in.
        var rects = names.Select(name => (name, RectOf(chat.Transform.Find(name)!.SceneObject))).ToList();
        foreach (var (name, r) in rects)
        {
            foreach (var (other, o) in rects.Where(pair => pair.name != name))
            {
                Assert.False(Overlap(r, o), $"{name} {r} overlaps {other} {o}");
            }
        }
        var store = Chat.ChatRecordManager.Instance!;
        // Reads the store afresh at each call, so the counts before and after a click can be
        // compared.
        int Stored() => store.GetChatRecordPage(2002, 1)!.RecordList.Count;
        int before = Stored();
        var compose = chat.GetInputField("Compose")!;
        var send = chat.GetButton("SendButton")!.SceneObject;

        // A text of nothing but spaces must not be stored when it is sent.
        compose.Text = "   ";
        ClickOn(host, send);
        Assert.Equal(before, Stored());

        // Mixes Chinese and ASCII characters, which must reach the store and the bubble unchanged.
        const string text = "Sure, 八点见 at eight!";
        compose.Text = text;
        ClickOn(host, send);
        // One more frame, so that the message list has shown the new record before its label is
        // looked for.
        host.Step();

        Assert.Equal(before + 1, Stored());
        Assert.Contains(store.GetChatRecordPage(2002, 1)!.RecordList, r => r.SpeakerID == 1001 && r.ContentRtf == text);
        Assert.Equal("", compose.Text);
        // A cell holds both sides' bubbles; the other side's is scaled to nothing.
        var bubble = world.FindComponents<Label>().Single(l => l.Text == text && l.IsActiveAndEnabled && RectOf(l.SceneObject) is var (a, b) && b.X > a.X);
        // The label sits two levels below the bubble's root, whose name tells the user's own side
        // from the other one.
        Assert.Equal("SelfBubble", bubble.Transform.Parent!.Parent!.SceneObject.Name);
        var (min, max) = RectOf(bubble.SceneObject);
        var messages = rects[0].Item2;
        Assert.True(min.Y >= messages.Min.Y && max.Y <= messages.Max.Y, $"the new bubble {min}..{max} is outside the messages {messages}");
    }
}
