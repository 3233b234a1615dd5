using System.Text;
using Quarn.Platform;
using Quarn.UI.Events;
using Quarn.UserInput;

namespace Quarn.UI.Widgets;

public partial class InputField
{
    /// <summary>The selected text (empty when nothing is selected).</summary>
    public string SelectedText
    {
        get
        {
            int start = Math.Min(_anchor, _caret), end = Math.Max(_anchor, _caret);
            return _text[start..end];
        }
    }

    /// <summary>
    /// The clipboard the fields of the current engine share: its <see cref="IClipboard"/> service,
    /// or, when none is installed, an in-process one that becomes that service.
    /// </summary>
    public static IClipboard Clipboard =>
        Engine.Current.Services.GetOrAdd<IClipboard>(static _ => new DesktopClipboard(useSystem: false));

    /// <summary>While editing, the arrows move the caret, so they do not move the selection away.</summary>
    public override void OnMove(AxisEventData eventData)
    {
        if (!_focused)
            base.OnMove(eventData);
    }

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
        Refresh();
    }

    /// <summary>Puts the selection on the clipboard; with nothing selected the clipboard keeps its text.</summary>
    public void Copy()
    {
        if (_anchor != _caret)
            Clipboard.SetText(SelectedText);
    }

    public void Cut()
    {
        if (_anchor == _caret)
            return;
        Clipboard.SetText(SelectedText);
        DeleteSelection();
        Changed();
    }

    /// <summary>
    /// Inserts the clipboard's text at the caret (over the selection) as if it were typed: control
    /// characters go, line breaks only stay in a multi-line field, and the character limit cuts it.
    /// </summary>
    public void Paste()
    {
        var pasted = Clean(Clipboard.GetText() ?? string.Empty, LineType != LineType.SingleLine);
        if (pasted.Length > 0)
            Insert(pasted);
    }

    private void ProcessClipboardKeys()
    {
        if (!(Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl)))
            return;
        if (Input.GetKeyDown(Key.A))
            SelectAll();
        if (Input.GetKeyDown(Key.C))
            Copy();
        if (Input.GetKeyDown(Key.X))
            Cut();
        if (Input.GetKeyDown(Key.V))
            Paste();
    }

    private static string Clean(string text, bool multiLine)
    {
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c is '\r' or '\n')
            {
                // A Windows line break is one break.
                if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
                    i++;
                if (multiLine)
                    sb.Append('\n');
            }
            else if (!char.IsControl(c))
            {
                sb.Append(c);
            }
        }
        return sb.ToString();
    }
}
