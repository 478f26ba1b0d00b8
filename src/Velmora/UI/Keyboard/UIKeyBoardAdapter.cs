using System.Numerics;
using Velmora;
using Velmora.Engine;
using Velmora.Lua;

namespace Framework.UI;

/// <summary>
/// Lifts chosen UI elements above the screen keyboard while active: every
/// <see cref="checkKeyBoardHeightTiming"/> seconds it reads the keyboard height until two reads agree,
/// then raises each element by the part of the height beyond that element's offset. A chat list tells
/// it, every frame, the free height under its content as the offset of its entry.
/// </summary>
public class UIKeyBoardAdapter : UIBehaviour
{
    [LuaHidden]
    public bool m_Active;

    /// <summary>The elements to lift.</summary>
    [LuaHidden]
    public List<RectTransform> list = [];

    /// <summary>Per element: the keyboard height that needs no lift.</summary>
    [LuaHidden]
    public List<float> listoffset = [];

    /// <summary>Start local positions of <see cref="list"/>, taken when the adapter first runs.</summary>
    [LuaHidden]
    public List<Vector3> poslist = [];

    [LuaHidden]
    public float timer;

    [LuaHidden]
    public float checkKeyBoardHeightTiming = 0.2f;

    [LuaHidden]
    public bool hasSameHeight;

    /// <summary>The last keyboard height read.</summary>
    public float KeyBoardHeight;

    public bool Active
    {
        get => m_Active;
        set
        {
            if (m_Active == value)
            {
                return;
            }
            m_Active = value;
            if (!value)
            {
                // Each keyboard session measures again: the next keyboard may have another height.
                hasSameHeight = false;
            }
            UpdatePosition();
        }
    }

    public void SetOffset(int i, float value)
    {
        if (i >= 0 && i < listoffset.Count)
        {
            listoffset[i] = value;
        }
    }

    private float OffsetOf(int i) => i < listoffset.Count ? listoffset[i] : 0;

    protected override void OnFirstRun()
    {
        poslist.Clear();
        foreach (var element in list)
        {
            poslist.Add(element.LocalPosition);
        }
    }

    protected override void OnFrame()
    {
        if (!m_Active)
        {
            return;
        }
        if (timer <= checkKeyBoardHeightTiming)
        {
            timer += SceneObject.World.Clock.DeltaTime;
            return;
        }
        timer = 0;
        if (!hasSameHeight)
        {
            float height = ScreenKeyboard.Of(SceneObject.World).Height;
            if (KeyBoardHeight != 0 && KeyBoardHeight == height)
            {
                hasSameHeight = true;
                return;
            }
            KeyBoardHeight = height;
        }
        UpdatePosition();
    }

    private void UpdatePosition()
    {
        if (list.Count != poslist.Count)
        {
            EngineLog.Error(string.Format("UIKeyBoardAdapter UpdatePosition ERROR Count,list.Count!=poslist.Count,{0}!={1}", list.Count, poslist.Count));
            return;
        }
        for (int i = 0; i < list.Count; i++)
        {
            var start = poslist[i];
            float lift = m_Active ? MathF.Max(0, KeyBoardHeight - OffsetOf(i)) : 0;
            list[i].LocalPosition = new Vector3(start.X, start.Y + lift, start.Z);
        }
    }
}
