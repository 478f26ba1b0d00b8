/*
 * Puts the real UI root template and a small JSON window into a script host, then runs Lua that
 * builds the UI and works it. The host collects the script's prints, and the expected list is
 * compared in order, so listeners and the tween's finish callback are checked by where their lines
 * fall. fui:Init() has to come before the window is instantiated, because the window is parented
 * to uiRoot.Normal. The second test reads the root back from C# after the script has called
 * Destroy on it.
 */
using Velmora.Tests.UI;

namespace Velmora.Tests.Script;

/// <summary>Scripts open a window from its template on the UI root and drive its controls and tweens.</summary>
public sealed class ScriptUITests
{
    // A panel with one control of each kind the test drives, and a fade on the swatch.
    private const string ControlsWindow = """
        {
          "name": "Controls",
          "components": [
            { "type": "Velmora.Engine.RectTransform" },
            { "type": "Velmora.Engine.Canvas" },
            { "type": "Framework.UI.UIPanel", "fields": {
                "mListAutoBinding": [ { "ref": "check" }, { "ref": "volume" }, { "ref": "swatch" }, { "ref": "caption" } ],
                "mListUAComponent": [ { "ref": "fade" } ] } }
          ],
          "children": [
            { "name": "Check", "components": [ { "type": "Velmora.Engine.Toggle", "id": "check" } ] },
            { "name": "Volume", "components": [ { "type": "Velmora.Engine.Slider", "id": "volume" } ] },
            { "name": "Caption", "components": [ { "type": "Velmora.Engine.Label", "id": "caption" } ] },
            { "name": "Swatch", "components": [
                { "type": "Velmora.Engine.Image", "id": "swatch" },
                { "type": "Velmora.Engine.CanvasGroup", "id": "group" },
                { "type": "Framework.UA.UAComponent", "id": "fade", "fields": {
                    "canvasGroup": { "ref": "group" },
                    "uaObject": { "list": [ { "eUAType": "ALPHA", "totalTime": 50, "float_From": 1, "float_To": 0 } ] } } } ] }
          ]
        }
        """;

    /// <summary>
    /// The getters take the names of the child objects, such as "Check", while the components reach
    /// the panel through the id and ref pairs in its two lists. A control added to the window
    /// therefore needs an entry in mListAutoBinding before the script can ask for it.
    /// </summary>
    [Fact]
    public void A_script_opens_a_window_on_the_normal_layer_and_drives_its_controls_and_a_tween()
    {
        using var fx = new ScriptHost();
        string packaged = UIRootTests.PackagedAssetsFolder();
        // The host loads from its own Assets folder, so the packaged root template has to be
        // copied there before fui:Init() runs.
        ScriptHost.Write(Path.Combine(fx.Assets, "UI", "UIRoot.template.json"), File.ReadAllText(Path.Combine(packaged, "UI", "UIRoot.template.json")));
        // The script loads this as "UI/Controls": the path below Assets without the .template.json
        // ending.
        ScriptHost.Write(Path.Combine(fx.Assets, "UI", "Controls.template.json"), ControlsWindow);
        fx.Packaged("Main.lua", """
            function Main()
              local fui = Framework.UI.FUI.Instance
              fui:Init()
              print("root", Velmora.MonoSingleton_FUI.Instance == fui, IsNil(fui.UICanvasRectTransform), fui.uiRoot.Normal.Name)
              local window = PackagedAssets.Load("UI/Controls"):Instantiate(fui.uiRoot.Normal)
              view = window:GetComponent(typeof(Framework.UI.UIPanel))
              view:Initialize()
              view:OnEnter()
              print("view", view.preAnimator, IsNil(view:GetButton("Check")), view:GetUIComponent("Check") == view:GetToggle("Check"))

              local toggle = view:GetToggle("Check")
              toggle.OnValueChanged:AddListener(function(on) print("toggle", on) end)
              toggle.IsOn = true
              local slider = view:GetSlider("Volume")
              slider.OnValueChanged:AddListener(function(v) print("slider", v) end)
              slider.Value = 0.25
              view:GetText("Caption").Text = "hello"
              local image = view:GetImage("Swatch")
              image.Color = Color.New(1, 0, 0, 0.5)
              print("image", image.Color.R, image.Color.A, view:GetText("Caption").Text)

              local fade = view:GetUAComponent("Swatch")
              fade:SetFinishCallback(function() print("faded", fade.canvasGroup.Alpha, fade:IsPlaying()) end)
              fade:Play(0)
              print("hidden", pcall(function() return fade.uaList end))
              print("hidden", Framework.UI.FUI.RootTemplateName, Framework.UI.UIRoot.MainCameraName)
              view:OnInitialize()
              view:OnDispose()
              print("hooks", view:GetCanvas() ~= nil, view:GetCanvas().OverrideSorting)
            end
            """);
        fx.Start();
        // The fade ends on a later frame, not inside Play, so frames must pass before its callback
        // can print.
        fx.Step(4);

        // The toggle and slider lines come before the image line because setting IsOn and Value
        // calls the listeners at once. The faded line is last, with alpha at float_To and the
        // tween no longer playing. The 25 in the uaList message is the line within the Lua text,
        // so adding or removing script lines above that read changes it. Reading uaList on an
        // object raises an error, while the two unexposed static names simply read as nil.
        Assert.Equal(
        [
            "root\ttrue\tfalse\tNormal",
            "view\tOnEnter\ttrue\ttrue",
            "toggle\ttrue",
            "slider\t0.25",
            "image\t1\t0.5\thello",
            "hidden\tfalse\tMain.lua:25: no member 'uaList' in UAComponent",
            "hidden\tnil\tnil",
            "hooks\ttrue\ttrue",
            "faded\t0\tfalse",
        ], fx.Printed);
    }

    [Fact]
    public void A_script_calling_destroy_on_the_ui_root_reaches_the_roots_own_destroy_which_destroys_nothing()
    {
        using var fx = new ScriptHost();
        string packaged = UIRootTests.PackagedAssetsFolder();
        ScriptHost.Write(Path.Combine(fx.Assets, "UI", "UIRoot.template.json"), File.ReadAllText(Path.Combine(packaged, "UI", "UIRoot.template.json")));
        fx.Packaged("Main.lua", """
            function Main()
              local fui = Framework.UI.FUI.Instance
              fui:Init()
              root = fui.uiRoot
              root:Destroy()
            end
            """);
        fx.Start();
        // Two frames pass so that a destroy put off to the end of a frame would show as well.
        fx.Step(2);

        var root = Framework.UI.FUI.Instance!.uiRoot!;
        // Both the component and its scene object are checked, since destroying either one would
        // take the root away.
        Assert.False(root.IsDestroyed);
        Assert.False(root.SceneObject.IsDestroyed);
    }
}
