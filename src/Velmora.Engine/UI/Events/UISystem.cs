using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Turns the world's <see cref="UIInput"/> into pointer events and text entry, once per frame before
/// the frame steps. For each pointer: going down hits the topmost graphic and sends pointer-down;
/// moving past <see cref="DragThreshold"/> pixels while down starts a drag (begin-drag, then drag on
/// every move); going up sends pointer-up, then click when no drag started and the pointer is still
/// over the same click target, then end-drag. A turn of the mouse wheel goes to the scroll handler
/// under the mouse. A navigation move goes to the selected object (the last one pressed that takes
/// moves). The text typed goes to the focused input field.
/// </summary>
public sealed class UISystem
{
    private readonly World _world;
    private readonly Dictionary<int, PointerState> _pointers = [];
    private readonly UIFrame _frame = new();
    private bool _frameBuilt;

    internal UISystem(World world)
    {
        _world = world;
    }

    public UIInput Input { get; } = new();

    public float DragThreshold { get; set; } = 10f;

    /// <summary>The input field that receives typed text, or null.</summary>
    public InputField? Focused { get; private set; }

    /// <summary>
    /// The selected object, which takes navigation moves: the last one pressed that takes them, or the
    /// one given to <see cref="Select"/>; null for none.
    /// </summary>
    public SceneObject? Selected { get; private set; }

    /// <summary>Selects the object (null: none) and gives its input field, when it has one, the input focus.</summary>
    public void Select(SceneObject? selected)
    {
        Selected = selected;
        if (selected?.GetComponent<InputField>() is { } field)
        {
            field.ActivateInputField();
        }
        else
        {
            SetFocus(null);
        }
    }

    private sealed class PointerState(int id)
    {
        public PointerEventData Data { get; } = new(id);

        public bool Down { get; set; }

        public Component? DownTarget { get; set; }

        public Component? UpTarget { get; set; }

        public Component? ClickTarget { get; set; }

        public Component? DragTarget { get; set; }
    }

    internal void SetFocus(InputField? field)
    {
        if (Focused == field)
        {
            return;
        }
        var previous = Focused;
        Focused = field;
        if (previous is not null && !previous.IsDestroyed)
        {
            previous.LoseFocus();
        }
    }

    internal void Process()
    {
        _frameBuilt = false;
        if (Input.HasMouse)
        {
            Step(PointerEventData.MouseId, Input.MouseDown, Input.MousePosition);
            if (Input.ScrollDelta != Vector2.Zero)
            {
                Scroll(Input.MousePosition, Input.ScrollDelta);
            }
        }
        foreach (var (id, position) in Input.TouchesByFinger)
        {
            Step(id, true, position);
        }
        // Releasing a known pointer adds none, so the pointers can be walked without a copy.
        foreach (var (id, state) in _pointers)
        {
            if (id != PointerEventData.MouseId && !Input.Touches.ContainsKey(id) && state.Down)
            {
                Step(id, false, state.Data.Position);
            }
        }
        if (Input.Move != Vector2.Zero)
        {
            SendMove(Input.Move);
        }
        if (Focused is not null)
        {
            if (!Focused.IsActiveAndEnabled)
            {
                SetFocus(null);
            }
            else
            {
                Focused.ApplyTyping(Input.TypedCharacters, Input.KeysPressed);
            }
        }
    }

    /// <summary>Whether a screen point is over a graphic that takes pointer hits (a control, a panel), so a tap there belongs to the UI.</summary>
    public bool IsOverUI(Vector2 screen) => Frame.Raycast(screen) is not null;

    /// <summary>The frame's UI for hit tests, built at the first press or release of the frame.</summary>
    private UIFrame Frame
    {
        get
        {
            if (!_frameBuilt)
            {
                _frame.Rebuild(_world);
                _frameBuilt = true;
            }
            return _frame;
        }
    }

    private void Step(int id, bool down, Vector2 position)
    {
        if (!_pointers.TryGetValue(id, out var state))
        {
            if (!down)
            {
                return;
            }
            _pointers[id] = state = new PointerState(id);
        }
        var data = state.Data;
        data.Delta = state.Down ? position - data.Position : Vector2.Zero;
        data.Position = position;
        if (down && !state.Down)
        {
            Press(state, position);
        }
        else if (down)
        {
            Move(state);
        }
        else if (state.Down)
        {
            Release(state, position);
        }
    }

    private void Press(PointerState state, Vector2 position)
    {
        var data = state.Data;
        state.Down = true;
        data.PressPosition = position;
        data.Dragging = false;
        var hit = Frame.Raycast(position);
        data.PressedGraphic = hit;
        state.DownTarget = FindHandler<IPointerDownHandler>(hit);
        state.UpTarget = FindHandler<IPointerUpHandler>(hit);
        state.ClickTarget = FindHandler<IPointerClickHandler>(hit);
        state.DragTarget = FindHandler<IDragHandler>(hit);
        Selected = FindHandler<IMoveHandler>(hit)?.SceneObject;
        if (Focused is not null && state.DownTarget != Focused)
        {
            SetFocus(null);
        }
        Send(state.DownTarget, data, static (IPointerDownHandler h, PointerEventData d) => h.OnPointerDown(d));
    }

    private void Move(PointerState state)
    {
        var data = state.Data;
        if (!data.Dragging && state.DragTarget is not null && Vector2.Distance(data.Position, data.PressPosition) >= DragThreshold)
        {
            data.Dragging = true;
            Send(state.DragTarget, data, static (IBeginDragHandler h, PointerEventData d) => h.OnBeginDrag(d));
        }
        if (data.Dragging && data.Delta != Vector2.Zero)
        {
            Send(state.DragTarget, data, static (IDragHandler h, PointerEventData d) => h.OnDrag(d));
        }
    }

    private void Release(PointerState state, Vector2 position)
    {
        var data = state.Data;
        state.Down = false;
        Send(state.UpTarget, data, static (IPointerUpHandler h, PointerEventData d) => h.OnPointerUp(d));
        if (!data.Dragging && state.ClickTarget is not null && FindHandler<IPointerClickHandler>(Frame.Raycast(position)) == state.ClickTarget)
        {
            Send(state.ClickTarget, data, static (IPointerClickHandler h, PointerEventData d) => h.OnPointerClick(d));
        }
        if (data.Dragging)
        {
            Send(state.DragTarget, data, static (IEndDragHandler h, PointerEventData d) => h.OnEndDrag(d));
        }
        data.Dragging = false;
        state.DownTarget = state.UpTarget = state.ClickTarget = state.DragTarget = null;
    }

    /// <summary>Sends the wheel's turn to the scroll handler under the mouse.</summary>
    private void Scroll(Vector2 position, Vector2 delta)
    {
        var state = _pointers.GetValueOrDefault(PointerEventData.MouseId);
        if (state is null)
        {
            _pointers[PointerEventData.MouseId] = state = new PointerState(PointerEventData.MouseId);
            state.Data.Position = position;
        }
        state.Data.ScrollDelta = delta;
        Send(FindHandler<IScrollHandler>(Frame.Raycast(position)), state.Data, static (IScrollHandler h, PointerEventData d) => h.OnScroll(d));
        state.Data.ScrollDelta = Vector2.Zero;
    }

    private void SendMove(Vector2 move)
    {
        if (Selected?.GetComponent<IMoveHandler>() is { } handler && handler is Component { IsActiveAndEnabled: true })
        {
            try
            {
                handler.OnMove(new AxisEventData(move));
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    /// <summary>The first live component taking events of that kind on the hit object or its nearest ancestor.</summary>
    private static Component? FindHandler<T>(Graphic? hit) where T : class
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            foreach (var component in t.SceneObject.Components)
            {
                if (component is T && component.IsActiveAndEnabled)
                {
                    return component;
                }
            }
        }
        return null;
    }

    // The event data goes in as an argument: a lambda capturing it would allocate on every pointer step.
    private static void Send<T>(Component? target, PointerEventData data, Action<T, PointerEventData> send) where T : class
    {
        if (target is T handler && !target.IsDestroyed)
        {
            try
            {
                send(handler, data);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }
}
