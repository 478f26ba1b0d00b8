using System.Numerics;
using Framework.UA;
using Framework.UI;
using Velmora.Engine;

namespace Velmora.App;

/// <summary>
/// Start-up hook of the app until the scripts open their own windows: makes the UI root, opens the
/// sample window on the Normal layer and answers its button by pulsing the image and greeting the
/// name typed.
/// </summary>
public sealed class SampleWindowOpener : Component
{
    public const string WindowName = "SampleWindow";

    protected override void OnFirstRun()
    {
        var fui = FUI.Instance ?? throw new InvalidOperationException("The UI root service is not available.");
        fui.Init();
        var template = PackagedAssets.Load<Template>(UISettings.TemplateFolder + WindowName)
            ?? throw new InvalidOperationException($"The window template '{WindowName}' was not found.");
        var view = template.Instantiate(fui.uiRoot!.Normal).GetComponent<UIPanel>()
            ?? throw new InvalidOperationException($"The window template '{WindowName}' has no panel.");
        var pulse = view.GetUAComponent("Logo");
        if (pulse is not null)
        {
            pulse.uaObject = new UAObject
            {
                list = [new UAConfig { eUAType = EUAType.SCALE_TO_NEW, totalTime = 400, relativePosition = new Vector3(1.3f, 1.3f, 1), relativeScale = Vector3.One, animationCurve = AnimationCurve.EaseInOut(0, 0, 0.4f, 1) }],
            };
        }
        view.Initialize();
        view.OnEnter();
        var title = view.GetText("Title");
        var name = view.GetInputField("NameInput");
        view.GetButton("OkButton")?.OnClick.AddListener(() =>
        {
            pulse?.Play(0);
            if (title is not null && name is { Text.Length: > 0 })
            {
                title.Text = $"你好，{name.Text}!";
            }
        });
    }
}
