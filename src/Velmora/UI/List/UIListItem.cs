using System.Numerics;
using Velmora.Engine;
using Velmora.Lua;

namespace Framework.UI;

/// <summary>A cell view of a virtualised list: one instance of the list's cell template.</summary>
public class UIListItem : MonoUI, IUIListItem
{
    private RectTransform? _rt;

    /// <summary>Root of the cell instance.</summary>
    public SceneObject? GO { get; set; }

    /// <summary>Free for the scripts; the lists never set it.</summary>
    public int instanceId { get; set; }

    /// <summary>Creation number within its list, 0-based.</summary>
    public int index { get; set; }

    /// <summary>The last size set.</summary>
    [LuaHidden]
    public Vector2 tmpValue { get; set; }

    public RectTransform rt => _rt ??= RectTransform;

    public void SetPosition(Vector3 position) => rt.AnchoredPosition = new Vector2(position.X, position.Y);

    public void SetSizeDelta(float width, float height)
    {
        tmpValue = new Vector2(width, height);
        rt.SetSize(tmpValue);
    }

    public override void OnEnter() => SceneObject.SetActive(true);

    public override void OnExit() => SceneObject.SetActive(false);

    public override void OnInitialize()
    {
    }

    public override void OnDispose() => EngineLog.Error("TODO UIListItem Dispose");

    /// <summary>The first text control among the view's named controls, or null.</summary>
    public Label? GetText()
    {
        foreach (var control in GetAutoBindingDict().Values)
        {
            if (control is Label label)
            {
                return label;
            }
        }
        return null;
    }
}
