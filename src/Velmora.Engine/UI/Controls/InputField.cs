using System.Text;

namespace Velmora.Engine;

public enum LineType
{
    /// <summary>Enter ends the edit.</summary>
    SingleLine,

    /// <summary>Enter starts a new line.</summary>
    MultiLine,
}

/// <summary>
/// Editable text. Pressing it gives it the focus; while focused it takes the characters typed and the
/// editing keys (backspace, delete, left, right, home, end; enter ends a single-line edit, escape
/// always ends it); pressing elsewhere takes the focus away. Its label shows the text, its
/// placeholder shows only while the text is empty.
/// </summary>
public sealed class InputField : Selectable, IPointerDownHandler
{
    private string _text = "";

    /// <summary>Where the label shows the text.</summary>
    public Label? TextComponent { get; set; }

    public Graphic? Placeholder { get; set; }

    /// <summary>Most characters kept; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public LineType LineType { get; set; }

    /// <summary>Caret position, in characters (UTF-16 units) from the start.</summary>
    public int CaretPosition { get; private set; }

    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised with the text when the edit ends (enter, escape, or the focus moving away).</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    public bool IsFocused => SceneObject.World.UI.Focused == this;

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    private void SetText(string value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
        {
            value = value[..CharacterLimit];
        }
        if (value == _text)
        {
            return;
        }
        _text = value;
        CaretPosition = Math.Min(CaretPosition, _text.Length);
        Show();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void Show()
    {
        if (TextComponent is not null && !TextComponent.IsDestroyed)
        {
            TextComponent.Text = _text;
            TextComponent.CaretOffset = IsFocused ? CaretPosition : null;
        }
        if (Placeholder is not null && !Placeholder.IsDestroyed)
        {
            Placeholder.Enabled = _text.Length == 0;
        }
    }

    protected internal override void OnEnable() => Show();

    protected internal override void OnDisable()
    {
        if (IsFocused)
        {
            SceneObject.World.UI.SetFocus(null);
        }
    }

    public void ActivateInputField()
    {
        if (IsInteractable())
        {
            CaretPosition = _text.Length;
            SceneObject.World.UI.SetFocus(this);
            Show();
        }
    }

    public void DeactivateInputField()
    {
        if (IsFocused)
        {
            SceneObject.World.UI.SetFocus(null);
        }
    }

    internal void LoseFocus()
    {
        Show();
        OnEndEdit.Invoke(_text);
    }

    public void OnPointerDown(PointerEventData data) => ActivateInputField();

    internal void ApplyTyping(IReadOnlyList<int> typed, IReadOnlyList<UIKey> keys)
    {
        var text = new StringBuilder(_text);
        int caret = CaretPosition;
        bool end = false;
        foreach (int codepoint in typed)
        {
            if (codepoint < 0x20 || codepoint == 0x7F)
            {
                continue;
            }
            string s = char.ConvertFromUtf32(codepoint);
            if (CharacterLimit > 0 && text.Length + s.Length > CharacterLimit)
            {
                break;
            }
            text.Insert(caret, s);
            caret += s.Length;
        }
        foreach (var key in keys)
        {
            switch (key)
            {
                case UIKey.Backspace when caret > 0:
                    int back = LengthBefore(text, caret);
                    text.Remove(caret - back, back);
                    caret -= back;
                    break;
                case UIKey.Delete when caret < text.Length:
                    text.Remove(caret, LengthAt(text, caret));
                    break;
                case UIKey.Left when caret > 0:
                    caret -= LengthBefore(text, caret);
                    break;
                case UIKey.Right when caret < text.Length:
                    caret += LengthAt(text, caret);
                    break;
                case UIKey.Home:
                    caret = 0;
                    break;
                case UIKey.End:
                    caret = text.Length;
                    break;
                case UIKey.Enter when LineType == LineType.MultiLine && (CharacterLimit <= 0 || text.Length < CharacterLimit):
                    text.Insert(caret, '\n');
                    caret++;
                    break;
                case UIKey.Enter:
                case UIKey.Escape:
                    end = true;
                    break;
            }
        }
        CaretPosition = caret;
        SetText(text.ToString(), notify: true);
        CaretPosition = Math.Min(caret, _text.Length);
        Show();
        if (end)
        {
            DeactivateInputField();
        }
    }

    // UTF-16 units of the character just before or at the caret: a surrogate pair is deleted and stepped over whole.
    private static int LengthBefore(StringBuilder text, int caret) => caret >= 2 && char.IsSurrogatePair(text[caret - 2], text[caret - 1]) ? 2 : 1;

    private static int LengthAt(StringBuilder text, int caret) => caret + 1 < text.Length && char.IsSurrogatePair(text[caret], text[caret + 1]) ? 2 : 1;
}
