using Velmora;
using Velmora.Engine;
using Velmora.Lua;

namespace Framework.UI;

/// <summary>The UI root service: makes the UI root from its template once and keeps it for the whole run.</summary>
public sealed class FUI : MonoSingleton<FUI>
{
    [LuaHidden]
    public const string RootTemplateName = "UIRoot";

    /// <summary>The root's component; null until <see cref="Init"/>.</summary>
    public UIRoot? uiRoot;

    /// <summary>The rect of the root canvas; null until <see cref="Init"/>.</summary>
    public RectTransform? UICanvasRectTransform;

    /// <summary>
    /// Instantiates the "UIRoot" template of the UI template folder, keeps it across scene loads and
    /// stores its root component and canvas rect. A missing template, or one without a root component
    /// and canvas, is an error to the caller and stores nothing.
    /// </summary>
    public void Init()
    {
        string path = UISettings.TemplateFolder + RootTemplateName;
        var template = PackagedAssets.Load<Template>(path)
            ?? throw new InvalidOperationException($"The UI root template '{path}' was not found.");
        var instance = template.Instantiate();
        var root = instance.GetComponent<UIRoot>();
        if (root?.canvas is null)
        {
            instance.DestroyNow();
            throw new InvalidOperationException($"The UI root template '{path}' has no {nameof(UIRoot)} component with a canvas.");
        }
        instance.KeepAcrossSceneLoads();
        uiRoot = root;
        UICanvasRectTransform = root.canvas.SceneObject.GetComponent<RectTransform>();
    }
}
