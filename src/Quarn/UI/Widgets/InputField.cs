using System.Text;
using Quarn.Templates;
using Quarn.UI.Drawing;
using Quarn.UI.Events;
using Quarn.UserInput;

namespace Quarn.UI.Widgets;

/// <summary>
/// Editable text: a click focuses it, typed text (and the window's IME composition) goes in at
/// the caret, Backspace/Delete/arrows/Home/End edit, Ctrl+A/C/X/V select all, copy, cut and paste
/// through <see cref="Clipboard"/>, Enter ends a single-line edit. The text is
/// shown by <see cref="TextComponent"/> with markup off; <see cref="Placeholder"/> shows while empty.
/// </summary>
public partial class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler, ISubmitHandler
{
    private string _text = string.Empty;
    private int _caret;
    private int _anchor;
    private bool _focused;
    private string _composition = string.Empty;
    private InputCaret? _caretGraphic;
    private float _blink;
    private int _deactivatedFrame = -1;

    public Text? TextComponent { get; set; }

    public Graphic? Placeholder { get; set; }

    /// <summary>Longest text in UTF-16 units; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public LineType LineType { get; set; }

    public Color CaretColor { get; set; } = new(0.1f, 0.1f, 0.1f);

    public Color SelectionColor { get; set; } = new(0.65f, 0.8f, 1f, 0.75f);

    /// <summary>Raised after every change of the text, typed or set.</summary>
    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised with the text when editing ends (Enter or focus lost).</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>The text; setting it cuts it to the character limit.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    [TemplateIgnore]
    public bool IsFocused => _focused;

    [TemplateIgnore]
    public int CaretPosition
    {
        get => _caret;
        set => _caret = _anchor = Math.Clamp(value, 0, _text.Length);
    }

    [TemplateIgnore]
    public int SelectionAnchorPosition
    {
        get => _anchor;
        set => _anchor = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>The IME text being composed, shown at the caret but not yet part of <see cref="Text"/>.</summary>
    [TemplateIgnore]
    public string CompositionString => _composition;

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public void ActivateInputField()
    {
        if (!IsInteractable())
            return;
        _focused = true;
        _caret = _anchor = _text.Length;
        _blink = 0;
        Select();
        Refresh();
    }

    public void DeactivateInputField()
    {
        if (!_focused)
            return;
        _focused = false;
        _deactivatedFrame = Time.FrameCount;
        _composition = string.Empty;
        Refresh();
        OnEndEdit.Invoke(_text);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != InputButton.Left)
            return;
        if (!_focused)
            ActivateInputField();
        else
            PlaceCaretAt(eventData);
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        // The Enter that just ended the edit also arrives as a submit; it must not start a new one.
        if (!_focused && _deactivatedFrame != Time.FrameCount)
            ActivateInputField();
    }

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused)
            return;
        ProcessKeys();
        ProcessText(Input.InputString);
        var composition = Input.CompositionString ?? string.Empty;
        if (composition != _composition)
        {
            _composition = composition;
            Refresh();
        }
        _blink += Time.UnscaledDeltaTime;
        _caretGraphic?.SetBlink(_blink);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
            value = value[..WholeLength(value, CharacterLimit)];
        if (value == _text)
            return;
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        Refresh();
        if (notify)
            OnValueChanged.Invoke(_text);
    }

    private void ProcessText(string typed)
    {
        if (string.IsNullOrEmpty(typed))
            return;
        var insert = new StringBuilder();
        foreach (char c in typed)
        {
            if (c == '\b')
            {
                Flush(insert);
                Backspace();
            }
            else if (c is '\n' or '\r')
            {
                if (LineType == LineType.SingleLine)
                {
                    Flush(insert);
                    DeactivateInputField();
                    return;
                }
                insert.Append('\n');
            }
            else if (!char.IsControl(c))
            {
                insert.Append(c);
            }
        }
        Flush(insert);
    }

    private void Flush(StringBuilder insert)
    {
        if (insert.Length == 0)
            return;
        Insert(insert.ToString());
        insert.Clear();
    }

    private void Insert(string s)
    {
        bool removed = DeleteSelection();
        if (CharacterLimit > 0)
        {
            int room = Math.Max(0, CharacterLimit - _text.Length);
            if (s.Length > room)
                s = s[..WholeLength(s, room)];
            if (s.Length == 0)
            {
                // Typing over a selection at the limit still replaced it.
                if (removed)
                    Changed();
                return;
            }
        }
        _text = _text.Insert(_caret, s);
        _caret += s.Length;
        _anchor = _caret;
        Changed();
    }

    private bool DeleteSelection()
    {
        if (_anchor == _caret)
            return false;
        int start = Math.Min(_anchor, _caret), end = Math.Max(_anchor, _caret);
        _text = _text.Remove(start, end - start);
        _caret = _anchor = start;
        return true;
    }

    private void Backspace()
    {
        if (DeleteSelection())
        {
            Changed();
            return;
        }
        if (_caret == 0)
            return;
        int n = _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) && char.IsHighSurrogate(_text[_caret - 2]) ? 2 : 1;
        _text = _text.Remove(_caret - n, n);
        _caret -= n;
        _anchor = _caret;
        Changed();
    }

    private void Changed()
    {
        _blink = 0;
        Refresh();
        OnValueChanged.Invoke(_text);
    }
}
