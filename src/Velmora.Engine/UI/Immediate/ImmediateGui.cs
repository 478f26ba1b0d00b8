using System.Globalization;
using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Immediate-mode controls laid out top-down from the screen's upper-left corner, one below the
/// other (or side by side in a row): labels, boxes, buttons, single-line text fields with keyboard
/// entry, and a vertical scroll view that scrolls by dragging. Controls are known by the order they
/// are made in each frame. Everything drawn becomes <see cref="Commands"/> in the engine's screen
/// pixels, clipped to the control and to the scroll view around it.
/// </summary>
public sealed class ImmediateGui
{
    private const float Spacing = 4;

    private readonly List<UIDrawCommand> _commands = [];
    private readonly Stack<ScrollState> _scrolls = new();
    private readonly Dictionary<int, float> _contentHeights = [];
    private UIInput? _input;
    private Vector2 _mouse;
    private Vector2 _lastMouse;
    private bool _mouseDown;
    private bool _pressed;
    private bool _released;
    private int _nextId;
    private int _focused = -1;
    private int _active = -1;
    private float _left;
    private float _width;
    private float _y;
    private int _rowColumns;
    private int _rowIndex;
    private float _rowHeight;
    private Rect? _clip;

    public float ScreenWidth { get; private set; }

    public float ScreenHeight { get; private set; }

    /// <summary>Pixels at the foot of the screen that scroll views stop above, so a bar of the UI there stays clear.</summary>
    public float BottomInset { get; set; }

    public Font Font { get; set; } = Font.Default;

    public GuiStyle LabelStyle { get; } = new();

    public GuiStyle BoxStyle { get; } = new() { Background = new Color(0.2f, 0.2f, 0.2f, 0.8f) };

    public GuiStyle ButtonStyle { get; } = new() { Background = new Color(0.35f, 0.35f, 0.4f, 0.9f) };

    public GuiStyle TextFieldStyle { get; } = new() { Background = new Color(0.1f, 0.1f, 0.1f, 0.9f) };

    /// <summary>What the frame's controls draw, in drawing order.</summary>
    public IReadOnlyList<UIDrawCommand> Commands => _commands;

    /// <summary>Whether a text field has the keyboard.</summary>
    public bool HasKeyboardFocus => _focused >= 0;

    internal void Begin(float screenWidth, float screenHeight, UIInput input)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        _input = input;
        _commands.Clear();
        _nextId = 0;
        _lastMouse = _mouse;
        _mouse = new Vector2(input.MousePosition.X, screenHeight - input.MousePosition.Y);
        _pressed = input.MouseDown && !_mouseDown;
        _released = !input.MouseDown && _mouseDown;
        _mouseDown = input.MouseDown;
        if (_pressed)
        {
            // A press anywhere takes the keyboard away; a text field under it takes it back.
            _focused = -1;
        }
        ResetLayout();
    }

    internal void ResetLayout()
    {
        _left = 0;
        _width = ScreenWidth;
        _y = 0;
        _rowColumns = 0;
        _clip = null;
        _scrolls.Clear();
    }

    internal void End()
    {
        if (_released)
        {
            _active = -1;
        }
    }

    /// <summary>Lays out the next <paramref name="columns"/> controls side by side, sharing the width evenly.</summary>
    public void BeginRow(int columns)
    {
        _rowColumns = Math.Max(1, columns);
        _rowIndex = 0;
        _rowHeight = 0;
    }

    public void EndRow()
    {
        if (_rowColumns > 0 && _rowIndex > 0)
        {
            _y += _rowHeight + Spacing;
        }
        _rowColumns = 0;
    }

    /// <summary>Text on one or more lines, wrapped to the width.</summary>
    public void Label(string text) => TextBlock(text, LabelStyle);

    /// <summary>Text at a place of its own, top-down in screen pixels, clipped to it; the layout does not move.</summary>
    public void Label(Rect rect, string text)
    {
        var style = LabelStyle;
        Fill(rect, style.Background);
        DrawText(text, style, new Vector2(rect.X + style.Padding, rect.Y + style.Padding), null, rect);
        _nextId++;
    }

    /// <summary>Text on the box background, wrapped to the width.</summary>
    public void Box(string text) => TextBlock(text, BoxStyle);

    /// <summary>A button; true in the frame the mouse is released over it after pressing it.</summary>
    public bool Button(string text, float height) => Button(Place(height), text);

    /// <summary>A button at a place of its own, top-down in screen pixels; the layout does not move.</summary>
    public bool Button(Rect rect, string text)
    {
        int id = _nextId++;
        bool hover = Hit(rect);
        if (_pressed && hover)
        {
            _active = id;
        }
        bool clicked = _released && _active == id && hover;
        var style = ButtonStyle;
        var fill = _active == id && _mouseDown ? Brighter(style.Background) : style.Background;
        Fill(rect, fill);
        float textWidth = TextLayout.PreferredWidth(Font, text, style.FontSize);
        float lineHeight = Font.LineHeight(style.FontSize);
        DrawText(text, style, new Vector2(rect.X + Math.Max(style.Padding, (rect.Width - textWidth) / 2), rect.Y + (rect.Height - lineHeight) / 2), null, rect);
        return clicked;
    }

    /// <summary>A single-line text field: a press gives it the keyboard; typed text goes on its end, Backspace takes
    /// the last character off, Enter lets the keyboard go. Returns the text as edited this frame.</summary>
    public string TextField(string text, float width, float height)
    {
        int id = _nextId++;
        var rect = Place(height, width);
        if (_pressed && Hit(rect))
        {
            _focused = id;
        }
        if (_focused == id && _input is not null)
        {
            text = Edit(text, _input);
        }
        var style = TextFieldStyle;
        Fill(rect, style.Background);
        float lineHeight = Font.LineHeight(style.FontSize);
        var at = new Vector2(rect.X + style.Padding, rect.Y + (rect.Height - lineHeight) / 2);
        // A long text shows its end, where typing goes.
        float textWidth = TextLayout.PreferredWidth(Font, text, style.FontSize);
        float room = rect.Width - 2 * style.Padding;
        if (textWidth > room)
        {
            at.X -= textWidth - room;
        }
        DrawText(text, style, at, null, rect);
        if (_focused == id)
        {
            Fill(new Rect(at.X + textWidth + 1, at.Y, 2, lineHeight), style.TextColor, rect);
        }
        return text;
    }

    /// <summary>Starts a scroll view over the rest of the screen above <see cref="BottomInset"/>; controls until <see cref="EndScrollView"/>
    /// go in it. Dragging inside moves the content; returns the scroll position (Y down from the top).</summary>
    public Vector2 BeginScrollView(Vector2 position)
    {
        int id = _nextId++;
        var view = new Rect(_left, _y, _width, Math.Max(0, ScreenHeight - BottomInset - _y));
        bool hover = Hit(view);
        if (_pressed && hover && _active < 0)
        {
            _active = id;
        }
        if (_active == id && _mouseDown && !_pressed)
        {
            position.Y -= _mouse.Y - _lastMouse.Y;
        }
        float content = _contentHeights.GetValueOrDefault(id);
        position.Y = Math.Clamp(position.Y, 0, Math.Max(0, content - view.Height));
        var outerClip = _clip;
        _clip = outerClip is { } outer ? outer.Intersect(view) : view;
        _y = view.Y - position.Y;
        _scrolls.Push(new ScrollState(id, view, _y, outerClip));
        return position;
    }

    public void EndScrollView()
    {
        if (!_scrolls.TryPop(out var scroll))
        {
            throw new InvalidOperationException("EndScrollView without BeginScrollView");
        }
        _contentHeights[scroll.Id] = _y - scroll.ContentTop;
        _clip = scroll.OuterClip;
        _y = scroll.View.YMax + Spacing;
    }

    private static string Edit(string text, UIInput input)
    {
        foreach (int c in input.TypedCharacters)
        {
            if (c >= 0x20 && c != 0x7F)
            {
                text += char.ConvertFromUtf32(c);
            }
        }
        foreach (var key in input.KeysPressed)
        {
            if (key == UIKey.Backspace && text.Length > 0)
            {
                var elements = StringInfo.ParseCombiningCharacters(text);
                text = text[..elements[^1]];
            }
        }
        return text;
    }

    private void TextBlock(string text, GuiStyle style)
    {
        float wrap = Math.Max(1, ColumnWidth() - 2 * style.Padding);
        var lines = TextLayout.Lines(Font, text, style.FontSize, wrap);
        float lineHeight = Font.LineHeight(style.FontSize);
        var rect = Place(lines.Count * lineHeight + 2 * style.Padding);
        Fill(rect, style.Background);
        DrawText(text, style, new Vector2(rect.X + style.Padding, rect.Y + style.Padding), wrap, rect);
        _nextId++;
    }

    private float ColumnWidth() => _rowColumns > 0 ? (_width - Spacing * (_rowColumns - 1)) / _rowColumns : _width;

    /// <summary>The next control's rectangle (top-down) and the move of the layout past it.</summary>
    private Rect Place(float height, float? width = null)
    {
        float w = Math.Min(width ?? float.MaxValue, ColumnWidth());
        if (_rowColumns > 0)
        {
            float x = _left + _rowIndex * (ColumnWidth() + Spacing);
            _rowIndex++;
            _rowHeight = Math.Max(_rowHeight, height);
            return new Rect(x, _y, w, height);
        }
        var rect = new Rect(_left, _y, w, height);
        _y += height + Spacing;
        return rect;
    }

    private bool Hit(Rect rect) => rect.Contains(_mouse) && (_clip is not { } clip || clip.Contains(_mouse));

    private static Color Brighter(Color c) => new(Math.Min(1, c.R + 0.15f), Math.Min(1, c.G + 0.15f), Math.Min(1, c.B + 0.15f), c.A);

    private void Fill(Rect rect, Color color, Rect? within = null)
    {
        if (color.A <= 0)
        {
            return;
        }
        var clip = ScreenClip(within);
        if (clip is { IsEmpty: true })
        {
            return;
        }
        float bottom = ScreenHeight - rect.YMax;
        float top = ScreenHeight - rect.Y;
        _commands.Add(new UIDrawCommand(
            UIDrawKind.Quad,
            new Vector2(rect.X, bottom),
            new Vector2(rect.X, top),
            new Vector2(rect.XMax, top),
            new Vector2(rect.XMax, bottom),
            new Rect(0, 0, 1, 1),
            color,
            Texture.White,
            null,
            0,
            0,
            false,
            clip));
    }

    private void DrawText(string text, GuiStyle style, Vector2 topLeft, float? wrap, Rect within)
    {
        var clip = ScreenClip(within);
        if (clip is { IsEmpty: true })
        {
            return;
        }
        float lineHeight = Font.LineHeight(style.FontSize);
        float y = topLeft.Y;
        foreach (var line in TextLayout.Lines(Font, text, style.FontSize, wrap))
        {
            foreach (var (codepoint, x, _) in line.Glyphs)
            {
                var at = new Vector2(topLeft.X + x, ScreenHeight - y);
                _commands.Add(new UIDrawCommand(UIDrawKind.Glyph, at, at, at, at, default, style.TextColor, null, Font, codepoint, style.FontSize, false, clip));
            }
            y += lineHeight;
        }
    }

    /// <summary>The clip in screen pixels: the control's own rectangle within the scroll view's.</summary>
    private Rect? ScreenClip(Rect? within)
    {
        Rect? topDown = within;
        if (_clip is { } clip)
        {
            topDown = topDown is { } w ? w.Intersect(clip) : clip;
        }
        return topDown is { } r ? new Rect(r.X, ScreenHeight - r.YMax, r.Width, r.Height) : null;
    }

    /// <summary>An open scroll view: its rectangle, where its content starts, and the clip outside it.</summary>
    private readonly record struct ScrollState(int Id, Rect View, float ContentTop, Rect? OuterClip);
}
