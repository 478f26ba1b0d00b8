using Velmora;
using Velmora.Engine;
using Velmora.Lua;

namespace Framework.UI;

/// <summary>
/// A button that is a leaf of the active-state tree and tells its own listeners of presses and
/// releases. Its click sound, named by the template, plays through the audio manager when a click
/// binding of the template calls <see cref="PlaySound"/>.
/// </summary>
public sealed class UIButton : Button, IUIComponent
{
    [LuaHidden]
    public UIComponent uIComponent = new();

    [LuaHidden]
    public bool m_Active;

    [LuaHidden]
    public string baseDir = "Audio/";

    [LuaHidden]
    public string m_SoundName = "";

    [LuaHidden]
    public UIEvent mPointerUpEvent = new();

    [LuaHidden]
    public UIEvent mPointerDownEvent = new();

    public UIEvent PointerDownEvent => mPointerDownEvent;

    public UIEvent PointerUpEvent => mPointerUpEvent;

    /// <summary>Whether the button is on; switching it turns its target graphic off either way.</summary>
    public bool Active
    {
        get => m_Active = Enabled;
        set
        {
            if (value == m_Active)
            {
                return;
            }
            m_Active = value;
            Enabled = value;
            if (TargetGraphic is not null && !TargetGraphic.IsDestroyed)
            {
                TargetGraphic.Enabled = false;
            }
            uIComponent.Active = value;
        }
    }

    /// <summary>Its scene object; setting it changes nothing.</summary>
    public SceneObject? Context
    {
        get => SceneObject;
        set { }
    }

    public void EditorReset()
    {
    }

    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        mPointerDownEvent.Invoke();
    }

    public override void OnPointerUp(PointerEventData data)
    {
        base.OnPointerUp(data);
        mPointerUpEvent.Invoke();
    }

    [LuaHidden]
    public void PlaySound()
    {
        if (!string.IsNullOrEmpty(m_SoundName))
        {
            AudioManager.Instance?.RepeatSFX(StringUtils.Format("{0}{1}", baseDir, m_SoundName), 1, null);
        }
    }
}
