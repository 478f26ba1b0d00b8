using System.Numerics;

namespace Velmora.Engine;

/// <summary>Keys the UI reads for text entry.</summary>
public enum UIKey
{
    Backspace,
    Delete,
    Enter,
    Escape,
    Left,
    Right,
    Home,
    End,
}

/// <summary>
/// The pointers and text typed, as the host read them before the frame: the mouse (position and left
/// button), each touch by finger id, the characters typed and the editing keys pressed. Positions are
/// screen pixels from the lower-left corner. Typed text and keys are cleared at the end of each frame.
/// </summary>
public sealed class UIInput
{
    private readonly Dictionary<int, Vector2> _touches = [];
    private readonly List<int> _typed = [];
    private readonly List<UIKey> _keys = [];

    public Vector2 MousePosition { get; set; }

    public bool MouseDown { get; set; }

    /// <summary>The mouse wheel's turn this frame: positive Y away from the user (toward the start of a list).</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>The navigation move of this frame, sent to the selected object when not zero.</summary>
    public Vector2 Move { get; set; }

    /// <summary>Whether the host has a mouse to report (false for touch-only input).</summary>
    public bool HasMouse { get; set; } = true;

    public IReadOnlyDictionary<int, Vector2> Touches => _touches;

    /// <summary>The touches as their dictionary, walked each frame with no enumerator to allocate.</summary>
    internal Dictionary<int, Vector2> TouchesByFinger => _touches;

    public void SetTouch(int fingerId, Vector2 position) => _touches[fingerId] = position;

    public void ReleaseTouch(int fingerId) => _touches.Remove(fingerId);

    public IReadOnlyList<int> TypedCharacters => _typed;

    public IReadOnlyList<UIKey> KeysPressed => _keys;

    public void Type(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            _typed.Add(rune.Value);
        }
    }

    public void Type(int codepoint) => _typed.Add(codepoint);

    public void Press(UIKey key) => _keys.Add(key);

    internal void EndFrame()
    {
        _typed.Clear();
        _keys.Clear();
        ScrollDelta = Vector2.Zero;
        Move = Vector2.Zero;
    }
}
