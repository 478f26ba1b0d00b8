/*
 * Turns JSON text into a Template, instantiates it as live scene objects and compares the result
 * with the text, or checks that malformed text is refused while parsing. Panel, Bell and
 * TemplateButton are components that templates name by type; their OnCreated and Ring methods
 * record what happened so that a test can read it afterwards. The Window text is shared by the
 * instantiation, copy and store tests, so an edit there shifts the expectations of all three. The
 * constructor starts a headless host and a log capture for each test, and Dispose releases them.
 */
using System.Numerics;

namespace Velmora.Engine.Tests;

public sealed class TemplateTests : IDisposable
{
    /// <summary>
    /// The text also exercises the reader's tolerance: it opens with a line comment and leaves a
    /// trailing comma after "Look". The panel refers to ids of children that are declared further
    /// down, so references can't be resolved in a single pass from top to bottom.
    /// </summary>
    private const string Window = """
        // A window with two buttons; the panel points at its parts.
        {
          "name": "Window",
          "id": "window",
          "layer": 5,
          "tag": "Popup",
          "position": [1, 2, 3],
          "components": [
            {
              "type": "Velmora.Engine.Tests.TemplateTests+Panel",
              "id": "panel",
              "fields": {
                "Count": 7,
                "Ratio": 0.25,
                "Shown": true,
                "Title": "Sign in",
                "Mood": "Happy",
                "Offset": [0.5, 0, -1],
                "Tint": "#FF000080",
                "Sizes": [1, 2, 3],
                "Labels": ["a", "b"],
                "Target": { "ref": "ok" },
                "Ok": { "ref": "ok" },
                "Anchor": { "ref": "window" },
                "Self": { "ref": "panel" },
                "Buttons": [{ "ref": "okButton" }, { "ref": "cancel" }],
                "Motion": { "Steps": [{ "Name": "in", "Curve": [[0, 0], [1, 2, 0.5, 0.5]] }, {}] },
                "Look": "Lit",
              }
            }
          ],
          "children": [
            { "name": "Ok", "id": "ok", "components": [ { "type": "TemplateButton", "id": "okButton", "fields": { "Label": "OK" } } ] },
            { "name": "Cancel", "id": "cancel", "active": false, "scale": [2, 2, 2],
              "components": [ { "type": "TemplateButton", "enabled": false } ] }
          ]
        }
        """;

    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();

    public TemplateTests()
    {
        // The tests create scene objects and instantiate templates without passing a world, so the
        // host is started before any test body runs.
        _host.Start();
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void Instantiating_gives_a_live_tree_with_fields_set_before_the_creation_steps()
    {
        var template = Template.Parse(Window);
        var parent = new SceneObject("Canvas").Transform;
        var window = template.Instantiate(parent);

        Assert.Equal("Window", template.RootName);
        Assert.Same(parent, window.Transform.Parent);
        // Layer, tag and position differ from plain defaults, so a value the reader skipped would
        // show up here.
        Assert.Equal((5, "Popup", new Vector3(1, 2, 3)), (window.Layer, window.Tag, window.Transform.LocalPosition));
        var panel = window.GetComponent<Panel>()!;
        Assert.Equal((7, 0.25f, true, "Sign in", Mood.Happy), (panel.Count, panel.Ratio, panel.Shown, panel.Title, panel.Mood));
        Assert.Equal(new Vector3(0.5f, 0, -1), panel.Offset);
        // The colour text is read as red, green, blue, alpha in hex pairs: FF0000 is full red, and
        // the last pair 80 is 128, giving an alpha of 128 / 255.
        Assert.Equal(new Color(1f, 0f, 0f, 128 / 255f), panel.Tint);
        Assert.Equal([1, 2, 3], panel.Sizes);
        Assert.Equal(["a", "b"], panel.Labels);
        // The second step is written as {} and keeps the name from its field initializer, "step":
        // keys left out of the JSON leave the initial value alone.
        Assert.Equal(["in", "step"], panel.Motion!.Steps.Select(step => step.Name));
        // A key of two numbers gives time and value; a key of four adds the last two arguments, so
        // [1, 2, 0.5, 0.5] becomes Keyframe(1, 2, 0.5f, 0.5f).
        Assert.Equal([new Keyframe(0, 0), new Keyframe(1, 2, 0.5f, 0.5f)], panel.Motion.Steps[0].Curve.Keys);
        Assert.Empty(panel.Motion.Steps[1].Curve.Keys);
        Assert.Equal("Lit", panel.Look?.Name);
        // OnCreated copied Title into this property. It would be null here if creation had run
        // before the fields were filled.
        Assert.Equal("Sign in", panel.TitleAtCreation);
        Assert.Equal(1, panel.CreatedCount);

        var ok = window.Transform.Find("Ok")!.SceneObject;
        var cancel = window.Transform.Find("Cancel")!.SceneObject;
        // Target and Ok both refer to the id "ok". The type of the member decides what is stored:
        // the object itself for a SceneObject, its TemplateButton for a component.
        Assert.Same(ok, panel.Target);
        Assert.Same(ok.GetComponent<TemplateButton>(), panel.Ok);
        Assert.Same(window.Transform, panel.Anchor);
        Assert.Same(panel, panel.Self);
        // The two references use different kinds of id: "okButton" belongs to a component,
        // "cancel" to an object whose button is then looked up. The list keeps the order of the
        // text.
        Assert.Equal([ok.GetComponent<TemplateButton>()!, cancel.GetComponent<TemplateButton>()!], panel.Buttons);
        Assert.Equal("OK", panel.Ok!.Label);
        Assert.True(panel.Ok.WasCreated);

        // The inactive child's component waits for its object to become active; the disabled one stays disabled.
        Assert.False(cancel.ActiveSelf);
        Assert.Equal(new Vector3(2, 2, 2), cancel.Transform.LocalScale);
        var cancelButton = cancel.GetComponent<TemplateButton>()!;
        Assert.False(cancelButton.WasCreated);
        // Activating the object runs OnCreated although the component is disabled, so creation
        // depends on the object being active and not on Enabled.
        cancel.SetActive(true);
        Assert.True(cancelButton.WasCreated);
        Assert.False(cancelButton.Enabled);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Each_instance_is_a_copy_of_its_own()
    {
        var template = Template.Parse(Window);
        var first = template.Instantiate().GetComponent<Panel>()!;
        var second = template.Instantiate().GetComponent<Panel>()!;

        Assert.NotSame(first.Sizes, second.Sizes);
        Assert.NotSame(first.Motion, second.Motion);
        Assert.NotSame(first.Ok, second.Ok);
        // The reference leads to the second instance's own child. If references were resolved once
        // per template, both panels would share one target.
        Assert.Same(second.SceneObject.Transform.Find("Ok")!.SceneObject, second.Target);
        Assert.Null(first.SceneObject.Transform.Parent);
    }

    /// <summary>
    /// Each row breaks one rule and expects part of the message for it. System.String and
    /// Velmora.Engine.Transform exist as types but are refused just like an unknown name, and
    /// WasCreated is refused because its setter is private.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": \"A\", ", "not valid JSON")]
    [InlineData("[1]", "is a JSON object")]
    [InlineData("{ \"components\": [] }", "has no \"name\"")]
    [InlineData("{ \"name\": \"A\", \"colour\": 1 }", "unknown key \"colour\"")]
    [InlineData("{ \"name\": \"A\", \"components\": [ { \"type\": \"NoSuchThing\" } ] }", "no component type 'NoSuchThing'")]
    [InlineData("{ \"name\": \"A\", \"components\": [ { \"type\": \"System.String\" } ] }", "no component type 'System.String'")]
    [InlineData("{ \"name\": \"A\", \"components\": [ { \"type\": \"Velmora.Engine.Transform\" } ] }", "no component type 'Velmora.Engine.Transform'")]
    [InlineData("{ \"name\": \"A\", \"components\": [ { \"type\": \"TemplateButton\", \"fields\": { \"Missing\": 1 } } ] }", "no public field or settable property 'Missing'")]
    [InlineData("{ \"name\": \"A\", \"components\": [ { \"type\": \"TemplateButton\", \"fields\": { \"Label\": 1 } } ] }", "TemplateButton.Label: 1 is no String")]
    [InlineData("{ \"name\": \"A\", \"components\": [ { \"type\": \"TemplateButton\", \"fields\": { \"WasCreated\": true } } ] }", "no public field or settable property 'WasCreated'")]
    [InlineData("{ \"name\": \"A\", \"layer\": 40 }", "layer 40 is not between")]
    [InlineData("{ \"name\": \"A\", \"position\": [1, 2] }", "array of 3 numbers")]
    [InlineData("{ \"name\": \"A\", \"id\": \"x\", \"children\": [ { \"name\": \"B\", \"id\": \"x\" } ] }", "the id 'x' is used twice")]
    public void A_template_that_is_not_valid_is_refused_with_the_reason(string json, string reason)
    {
        // Parse itself has to throw; nothing is instantiated, so a template that loads has already
        // passed these checks.
        var error = Assert.Throws<TemplateFormatException>(() => Template.Parse(json));
        Assert.Contains(reason, error.Message);
    }

    /// <summary>
    /// The number 4294967296 is 2 to the power of 32: cut down to 32 bits it would become 0 and
    /// pass as Calm, so the range must be checked before converting. In the Curve row, three
    /// numbers fit neither the short key of two nor the full key of four.
    /// </summary>
    [Theory]
    [InlineData("\"Mood\": \"Sad\"", "'Sad' is no value of Mood")]
    [InlineData("\"Mood\": 1.5", "1.5 is no value of Mood")]
    [InlineData("\"Mood\": 1e30", "1e30 is no value of Mood")]
    [InlineData("\"Mood\": 4294967296", "4294967296 is no value of Mood")]
    [InlineData("\"Count\": 1.5", "1.5 is no Int32")]
    [InlineData("\"Tint\": \"red\"", "'red' is no colour")]
    [InlineData("\"Ok\": { \"ref\": \"nobody\" }", "no object or component has the id 'nobody'")]
    [InlineData("\"Ok\": { \"ref\": \"root\" }", "'root' is not and has no TemplateButton")]
    [InlineData("\"Ok\": \"root\"", "given as {\"ref\": \"id\"}")]
    [InlineData("\"Offset\": null", "null is no Vector3")]
    [InlineData("\"Motion\": { \"Speed\": 1 }", "Motion has no public field 'Speed'")]
    [InlineData("\"Motion\": [1]", "is no Motion")]
    [InlineData("\"Motion\": { \"Steps\": [{ \"Curve\": [[0, 1, 2]] }] }", "a Keyframe is an array of 4 numbers")]
    [InlineData("\"Look\": \"No/Such\"", "no shader named 'No/Such' is declared")]
    public void A_field_value_that_does_not_fit_is_refused_at_load(string field, string reason)
    {
        // The field under test is spliced in as the panel's sole field. The object has the id
        // "root" so that a row can refer to something that exists but carries no TemplateButton.
        string json = "{ \"name\": \"A\", \"id\": \"root\", \"components\": [ { \"type\": \"Velmora.Engine.Tests.TemplateTests+Panel\", \"fields\": { " + field + " } } ] }";
        var error = Assert.Throws<TemplateFormatException>(() => Template.Parse(json));
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void The_store_loads_templates_at_once_and_on_a_later_frame_and_logs_a_damaged_one()
    {
        using var folder = new TempFolder();
        folder.Write("UI/Window.template.json", Window);
        folder.Write("UI/Broken.template.json", "{ \"name\": 3 }");
        // The store replaces the world's assets after the files are written. Assets are then asked
        // for by their path in the folder without ".template.json".
        _host.World.Assets = new AssetStore(_host.World.Clock, folder.Path);

        var template = PackagedAssets.Load<Template>("UI/Window");
        Assert.NotNull(template);
        Assert.NotNull(template.Instantiate().GetComponent<Panel>());

        var request = PackagedAssets.LoadLater<Template>("UI/Window");
        // The template is already loaded at this point, yet the request still completes no earlier
        // than the next step. It then yields the same instance as the direct load.
        Assert.False(request.IsDone);
        _host.Step();
        Assert.Same(template, request.Asset);

        // A damaged file gives null and a logged error instead of the TemplateFormatException that
        // Parse throws.
        Assert.Null(PackagedAssets.Load("UI/Broken"));
        Assert.True(_log.Has(LogKind.Error, "'UI/Broken' could not be read"));
    }

    [Serializable]
    public sealed class Motion
    {
        public List<MotionStep> Steps = [];
    }

    [Serializable]
    public sealed class MotionStep
    {
        /// <summary>
        /// The initial value is what a step written as {} ends up with.
        /// </summary>
        public string Name = "step";
        public AnimationCurve Curve = new();
    }

    /// <summary>
    /// Calm is the zero value a Panel starts with, so the Window text uses Happy to prove that the
    /// field was really set.
    /// </summary>
    public enum Mood
    {
        Calm,
        Happy,
    }

    [Fact]
    public void An_event_field_calls_the_named_methods_of_template_components_and_a_missing_method_is_logged()
    {
        var template = Template.Parse("""
            {
              "name": "Bell",
              "components": [
                { "type": "Velmora.Engine.Tests.TemplateTests+Bell", "id": "bell", "fields": {
                  "Rung": [ { "target": { "ref": "bell" }, "method": "Ring" }, { "target": { "ref": "bell" }, "method": "Ring" } ] } },
                { "type": "Velmora.Engine.Tests.TemplateTests+Bell", "fields": { "Rung": [ { "target": { "ref": "bell" }, "method": "Shout" } ] } }
              ]
            }
            """);
        // Components come in the order of the text: bells[0] has the id "bell", and both bells'
        // events target it.
        var bells = template.Instantiate().GetComponents<Bell>();

        bells[0].Rung.Invoke();
        bells[1].Rung.Invoke();

        // The first event lists Ring twice and both entries count. The second event names a method
        // that doesn't exist, so it adds nothing and invoking it doesn't throw.
        Assert.Equal(2, bells[0].Rings);
        Assert.True(_log.Has(LogKind.Error, "Bell has no public method Shout()"));
        // A wrong method name ends up in the log, whereas an entry without a target, or with an id
        // nobody has, is refused by Parse.
        Assert.Throws<TemplateFormatException>(() => Template.Parse("""
            { "name": "Bell", "components": [ { "type": "Velmora.Engine.Tests.TemplateTests+Bell", "fields": { "Rung": [ { "method": "Ring" } ] } } ] }
            """));
        Assert.Throws<TemplateFormatException>(() => Template.Parse("""
            { "name": "Bell", "components": [ { "type": "Velmora.Engine.Tests.TemplateTests+Bell", "fields": { "Rung": [ { "target": { "ref": "nobody" }, "method": "Ring" } ] } } ] }
            """));
    }

    public sealed class Bell : Component
    {
        public UIEvent Rung = new();

        public int Rings { get; private set; }

        public void Ring() => Rings++;
    }

    /// <summary>
    /// One member for each kind of value the reader converts. Public fields and properties with a
    /// public setter can be filled from JSON; TitleAtCreation and CreatedCount have private setters
    /// and are written by OnCreated alone.
    /// </summary>
    public sealed class Panel : Component
    {
        public int Count;
        public bool Shown;
        public string? Title;
        public Vector3 Offset;
        public Color Tint;
        public int[] Sizes = [];
        public List<string> Labels = [];
        public SceneObject? Target;
        public TemplateButton? Ok;
        public Transform? Anchor;
        /// <summary>
        /// Declared as the base type, so the reference to "panel" must accept a component of a
        /// derived type.
        /// </summary>
        public Component? Self;
        public List<TemplateButton> Buttons = [];
        public Motion? Motion;
        public Shader? Look;

        public float Ratio { get; set; }

        public Mood Mood { get; set; }

        public string? TitleAtCreation { get; private set; }

        public int CreatedCount { get; private set; }

        protected internal override void OnCreated()
        {
            TitleAtCreation = Title;
            CreatedCount++;
        }
    }
}

/// <summary>
/// Declared outside the test class, so templates can use the short name "TemplateButton"; the
/// nested Panel and Bell are named in full with a plus sign.
/// </summary>
public sealed class TemplateButton : Component
{
    public string Label = "";

    public bool WasCreated { get; private set; }

    protected internal override void OnCreated() => WasCreated = true;
}
