/*
 * Checks a set of small UI controls, each in its own scene: picture switcher, spinners, frame
 * animation, caret, width fitter, buttons with their tree nodes, and a model turned by dragging.
 * Most tests build objects in a SystemFixture, step the host with a chosen frame time and compare
 * what shows after each step. The sound tests use an AudioFixture instead, and one of them writes
 * its own WAV file with WriteWav. Input is simulated by setting the mouse state before a step.
 */
using System.Numerics;
using Framework.UI;
using Velmora.Engine;
using Velmora.Tests.Audio;

namespace Velmora.Tests.UI.Controls;

public sealed class SmallControlTests
{
    private const float Frame30 = 1f / 30f;

    private static Sprite Picture(string name) => new(Texture.White, name: name);

    /// <summary>
    /// Brings angles above 180 into the negative range, so 330 reads as -30. The pattern only names
    /// the value so that it can be used twice.
    /// </summary>
    private static float ZDegrees(Transform t) => Rotations.ToEuler(t.LocalRotation).Z is var z && z > 180 ? z - 360 : z;

    [Theory]
    [InlineData(-1, "default")]
    [InlineData(0, "a")]
    [InlineData(1, "b")]
    [InlineData(2, "default")]
    public void The_switcher_shows_the_listed_picture_or_the_default_outside_the_list(int index, string shown)
    {
        using var fx = new SystemFixture();
        var obj = new SceneObject(fx.World, "Switch");
        // The object stays inactive while its parts are put together, so the switcher already has
        // its list and default picture when it is activated; the default shows before SetSprite is
        // called.
        obj.SetActive(false);
        var image = obj.AddComponent<Image>();
        var switcher = obj.AddComponent<UISwitchImage>();
        switcher.imageList = [Picture("a"), Picture("b")];
        switcher.defaultImg = Picture("default");
        obj.SetActive(true);
        Assert.Equal("default", image.Sprite!.Name);

        switcher.SetSprite(index);

        Assert.Equal(shown, image.Sprite!.Name);
        Assert.Same(image, switcher.GetImage());
    }

    [Fact]
    public void The_stepping_spinner_turns_30_degrees_every_second_frame_at_30_fps()
    {
        using var fx = new SystemFixture();
        var spinner = new SceneObject(fx.World, "Spinner").AddComponent<UILoadingNew>();
        var angles = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            fx.Host.Step(1, Frame30);
            // Rounding removes float noise from the quaternion, so that whole degrees can be
            // compared.
            angles.Add((int)MathF.Round(ZDegrees(spinner.Transform)));
        }
        Assert.Equal([0, -30, -30, -60, -60, -90], angles);
    }

    [Fact]
    public void The_ring_spinner_fills_and_turns_while_active_and_resets_its_rotation_once_it_stops()
    {
        using var fx = new SystemFixture();
        var obj = new SceneObject(fx.World, "Ring");
        var image = obj.AddComponent<Image>();
        var spinner = obj.AddComponent<UICircleLoading>();
        (spinner.active, spinner.speed, spinner.image) = (true, 45, image);

        // Thirty frames of 1/30 s make one second, in which a speed of 45 turns the ring by 45
        // degrees.
        fx.Host.Step(30, Frame30);

        Assert.Equal(0.375f, image.FillAmount);
        Assert.Equal(45, ZDegrees(spinner.Transform), 1);

        spinner.active = false;
        // The rotation is checked after one more frame, as clearing the flag alone is not expected
        // to reset it.
        fx.Host.Step();
        Assert.Equal(Quaternion.Identity, spinner.Transform.LocalRotation);
    }

    [Fact]
    public void The_frame_animation_starts_on_the_second_picture_wraps_round_and_does_nothing_on_an_empty_list()
    {
        using var fx = new SystemFixture();
        var obj = new SceneObject(fx.World, "Frames");
        var image = obj.AddComponent<Image>();
        var animation = obj.AddComponent<UISequenceFrameAnimation>();
        animation.perDeltaTime = 0.1f;
        animation.sprites = [Picture("a"), Picture("b"), Picture("c")];
        var shown = new List<string?>();
        for (int i = 0; i < 9; i++)
        {
            // Two steps of 0.05 make up one perDeltaTime of 0.1, so each picture stays for two
            // samples. After "c" the index wraps to "a".
            fx.Host.Step(1, 0.05f);
            shown.Add(image.Sprite?.Name);
        }
        // The wait starts with the first frame, so the first picture comes two half-steps later.
        Assert.Equal([null, null, "b", "b", "c", "c", "a", "a", "b"], shown);

        var empty = new SceneObject(fx.World, "Empty");
        var emptyImage = empty.AddComponent<Image>();
        empty.AddComponent<UISequenceFrameAnimation>().perDeltaTime = 0.1f;
        // 0.25 s is longer than two waits, so a picture change falls due on the empty list; it
        // must neither set a sprite nor log an error.
        fx.Host.Step(5, 0.05f);
        Assert.Null(emptyImage.Sprite);
        Assert.DoesNotContain(fx.Log, e => e.Kind is LogKind.Error or LogKind.Exception);
    }

    [Fact]
    public void The_caret_blinks_every_half_second_while_its_field_is_not_focused_and_hides_while_it_is()
    {
        using var fx = new SystemFixture();
        var fieldObject = new SceneObject(fx.World, "Field");
        var field = fieldObject.AddComponent<InputField>();
        var caretObject = new SceneObject(fx.World, "Caret");
        var caret = caretObject.AddComponent<Image>();
        caretObject.AddComponent<UIFieldMouse>().inputField = field;
        var shown = new List<bool>();
        for (int i = 0; i < 6; i++)
        {
            // Steps of 0.2 s don't divide the half second evenly: the caret goes off at the third
            // step, after 0.6 s, and comes back three steps later.
            fx.Host.Step(1, 0.2f);
            shown.Add(caret.Enabled);
        }
        Assert.Equal([true, true, false, false, false, true], shown);

        field.ActivateInputField();
        fx.Host.Step(5, 0.2f);
        Assert.False(caret.Enabled);
    }

    [Fact]
    public void The_width_fitter_leaves_the_margin_on_both_sides()
    {
        using var fx = new SystemFixture();
        fx.World.Screen.Width = 400;
        var fitter = new SceneObject(fx.World, "Row").AddComponent<ItemUIPosXOffset>();
        fitter.distance = 30;

        fx.Host.Step();

        // Both margins come off the screen width, 400 - 2 * 30 = 340, and the left one becomes the
        // x position. The height is left at 100.
        Assert.Equal(new Vector2(340, 100), fitter.RectTransform.Size);
        Assert.Equal(new Vector2(30, 0), fitter.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void Switching_a_button_off_or_on_turns_its_target_graphic_off_and_reaches_the_tree_below()
    {
        using var fx = new SystemFixture();
        var obj = new SceneObject(fx.World, "Button");
        var graphic = obj.AddComponent<Image>();
        var button = obj.AddComponent<UIButton>();
        button.TargetGraphic = graphic;
        var child = new SceneObject(fx.World, "Child").AddComponent<UIButton>();
        child.Transform.SetParent(obj.Transform, false);
        // The tree node passes changes on through this list, so the child is entered here as well
        // as being parented.
        button.uIComponent.childs.Add(child);

        Assert.True(button.Active);
        button.Active = false;
        Assert.False(button.Enabled);
        Assert.False(graphic.Enabled);
        Assert.True(child.Active, "the tree node starts off, so the first change to off reaches no child");

        // This is the node's first real change, from off to on. It puts the node in a state from
        // which the next switch to off does reach the child. The graphic stays off even though the
        // button is enabled again.
        button.Active = true;
        Assert.True(button.Enabled);
        Assert.False(graphic.Enabled);
        Assert.True(child.Active);

        button.Active = false;
        Assert.False(child.Enabled);
        Assert.Same(obj, button.Context);
    }

    [Fact]
    public void A_tree_node_reset_collects_every_node_on_and_below_its_object()
    {
        using var fx = new SystemFixture();
        var top = new SceneObject(fx.World, "Top");
        var a = top.AddComponent<UIButton>();
        var inner = new SceneObject(fx.World, "Inner");
        inner.Transform.SetParent(top.Transform, false);
        var b = inner.AddComponent<UIButton>();
        // The node is a plain object, not a component; Context tells EditorReset where to start
        // collecting.
        var node = new UIComponent { Context = top };

        node.EditorReset();
        // The node has to be on first, because setting a node that is already off to off passes
        // nothing to its children.
        node.Active = true;
        node.Active = false;

        Assert.Equal<IUIComponent>([a, b], node.childs);
        Assert.False(a.Enabled);
        Assert.False(b.Enabled);
    }

    [Fact]
    public void A_click_binding_from_the_template_plays_the_button_sound_and_the_button_reports_press_and_release()
    {
        using var audio = new AudioFixture();
        // The file must exist before the click. The sound name Sfx/Click leaves out both the Audio
        // folder and the extension.
        WriteWav(Path.Combine(audio.AssetFolder, "Audio", "Sfx", "Click.wav"));
        var template = Template.Parse("""
            {
              "name": "Panel",
              "components": [ { "type": "Velmora.Engine.RectTransform" }, { "type": "Velmora.Engine.Canvas" }, { "type": "Framework.UI.UIGraphicRaycaster" } ],
              "children": [ {
                "name": "Button",
                "components": [
                  { "type": "Velmora.Engine.RectTransform", "fields": { "SizeDelta": [100, 100] } },
                  { "type": "Velmora.Engine.Image" },
                  { "type": "Framework.UI.UIButton", "id": "button", "fields": {
                    "m_SoundName": "Sfx/Click", "mPointerUpEvent": [ { "target": { "ref": "button" }, "method": "PlaySound" } ] } }
                ]
              } ]
            }
            """);
        var panel = template.Instantiate();
        var button = panel.Transform.GetChild(0).SceneObject.GetComponent<UIButton>()!;
        Assert.Equal(32, panel.GetComponent<UIGraphicRaycaster>()!.BlockingMask);
        var heard = new List<string>();
        button.PointerDownEvent.AddListener(() => heard.Add("down"));
        // Records the pool size at the moment of the call, which shows whether the effect had
        // already started.
        button.PointerUpEvent.AddListener(() => heard.Add("up " + audio.Manager.SoundFxPool.Count));
        // Corners 0 and 2 lie opposite each other, so their mean is the middle of the button.
        var centre = button.RectTransform.WorldCorners() is var c ? new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2) : default;

        audio.World.UI.Input.MousePosition = centre;
        // Press and release each get a step of their own, so that the UI sees the button down in
        // one frame and up in the next.
        audio.World.UI.Input.MouseDown = true;
        audio.Step();
        audio.World.UI.Input.MouseDown = false;
        audio.Step();

        // The template's binding comes first and has started the effect when the script's listener runs.
        Assert.Equal(["down", "up 1"], heard);
        Assert.Equal("Click", audio.Manager.SoundFxPool[0].Name);
    }

    [Fact]
    public void A_sound_button_without_a_sound_name_plays_nothing()
    {
        using var audio = new AudioFixture();
        // The audio fixture is needed although nothing should sound, since the check reads its
        // effect pool.
        var button = new SceneObject(audio.World, "Quiet").AddComponent<UIButton>();

        button.PlaySound();

        Assert.Empty(audio.Manager.SoundFxPool);
    }

    [Fact]
    public void A_drag_that_starts_on_the_named_model_turns_the_target_about_the_vertical_until_release()
    {
        using var fx = new SystemFixture();
        var eye = new SceneObject(fx.World, "UICamera");
        eye.Transform.LocalPosition = new Vector3(0, 1, -5);
        // The half turn about the vertical makes the camera face the model, which is at the same
        // height, so the centre of the screen falls on the collider.
        eye.Transform.LocalRotation = Rotations.Euler(new Vector3(0, 180, 0));
        eye.AddComponent<Camera>();
        var model = new SceneObject(fx.World, "Preview");
        model.Transform.LocalPosition = new Vector3(0, 1, 0);
        model.AddComponent<BoxCollider>();
        var turner = new SceneObject(fx.World, "Turner").AddComponent<UIRotateUserModule>();
        // The press must hit the object with this name, while targetObj is what gets turned; here
        // both are the same model.
        turner.objName = "Preview";
        turner.targetObj = model;
        var input = fx.World.UI.Input;
        var centre = new Vector2(fx.World.Screen.Width / 2f, fx.World.Screen.Height / 2f);

        input.MousePosition = centre;
        input.MouseDown = true;
        fx.World.Input.SetAxis(InputState.MouseXAxis, 4);
        fx.Host.Step(2);

        Assert.True(turner.canDrag);
        // The angle comes back as 340, so 360 is taken off to compare it with -20.
        Assert.Equal(-20, Rotations.ToEuler(model.Transform.Rotation).Y - 360, 2);

        input.MouseDown = false;
        fx.Host.Step();
        Assert.False(turner.canDrag);

        // The corner of the screen is off the model, so a press there must not start a drag, and
        // the angle stays as the first drag left it.
        input.MousePosition = Vector2.Zero;
        input.MouseDown = true;
        fx.Host.Step(2);
        Assert.False(turner.canDrag);
        Assert.Equal(-20, Rotations.ToEuler(model.Transform.Rotation).Y - 360, 2);
    }

    /// <summary>
    /// Writes a mono, 16-bit PCM file of 1600 samples at 8000 Hz, which lasts 0.2 s. BinaryWriter
    /// picks the field width from the argument type, so the casts to short are needed: an int would
    /// take four bytes and shift the rest of the header.
    /// </summary>
    private static void WriteWav(string file)
    {
        // File.Create does not make missing folders.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        const int rate = 8000, samples = 1600;
        using var writer = new BinaryWriter(File.Create(file));
        // The u8 literals write bare bytes; a string would get a length prefix and spoil the chunk
        // names.
        writer.Write("RIFF"u8);
        // The size of all that follows this field: 36 header bytes and 1600 * 2 of samples, 3236
        // in all.
        writer.Write(36 + samples * 2);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(rate);
        // Bytes per second, at two bytes a sample on one channel.
        writer.Write(rate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(samples * 2);
        for (int i = 0; i < samples; i++)
        {
            // The peak of 8000 stays well inside the range of a short, so the cast can't overflow.
            writer.Write((short)(Math.Sin(i * 0.3) * 8000));
        }
    }
}
