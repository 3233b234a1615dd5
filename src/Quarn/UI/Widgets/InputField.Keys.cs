/*
 * Handles the editing keys, click placement and display of an input field. OnUpdateSelected runs
 * ProcessKeys before ProcessText, so a key that also arrives as a typed character must be acted on
 * by only one of them. Text edits end in Changed and caret moves in Move, and both call Refresh,
 * which pushes the state to the text, placeholder and caret graphic. Positions are UTF-16 indexes
 * kept off the middle of a surrogate pair by the key handling; equal _anchor and _caret mean no
 * selection.
 */
using System.Numerics;
using Quarn.UI.Events;
using Quarn.UserInput;

namespace Quarn.UI.Widgets;

public partial class InputField
{
    private void ProcessKeys()
    {
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        // When the input string holds '\b', ProcessText does the deletion; acting here too would
        // delete twice.
        if (Input.GetKeyDown(Key.Backspace) && !Input.InputString.Contains('\b', StringComparison.Ordinal))
            Backspace();
        if (Input.GetKeyDown(Key.Delete))
        {
            if (DeleteSelection())
            {
                Changed();
            }
            else if (_caret < _text.Length)
            {
                // If the caret stands before a surrogate pair, caret + 1 falls inside it, so both
                // halves go.
                _text = _text.Remove(_caret, IsPairAt(_text, _caret + 1) ? 2 : 1);
                Changed();
            }
        }
        if (Input.GetKeyDown(Key.Left))
        {
            int to = Math.Max(0, _caret - 1);
            // With a pair at 0 and 1, Left from 2 first gives 1, which splits the pair, so the
            // caret goes to 0.
            Move(IsPairAt(_text, to) ? to - 1 : to, shift);
        }
        if (Input.GetKeyDown(Key.Right))
        {
            int to = Math.Min(_text.Length, _caret + 1);
            Move(IsPairAt(_text, to) ? to + 1 : to, shift);
        }
        if (Input.GetKeyDown(Key.Home))
            Move(0, shift);
        if (Input.GetKeyDown(Key.End))
            Move(_text.Length, shift);
        ProcessClipboardKeys();
        // A '\n' in the input string is left to ProcessText, which inserts the characters typed
        // before it and then ends the edit.
        if (Input.GetKeyDown(Key.Enter) && LineType == LineType.SingleLine && !Input.InputString.Contains('\n', StringComparison.Ordinal))
            DeactivateInputField();
        if (Input.GetKeyDown(Key.Escape))
            DeactivateInputField();
    }

    /// <summary>Whether <paramref name="index"/> falls between the two halves of a surrogate pair.</summary>
    private static bool IsPairAt(string text, int index)
        => index > 0 && index < text.Length && char.IsHighSurrogate(text[index - 1]) && char.IsLowSurrogate(text[index]);

    /// <summary>The longest prefix of at most <paramref name="length"/> units that ends on a whole character.</summary>
    private static int WholeLength(string text, int length) => IsPairAt(text, length) ? length - 1 : length;

    private void Move(int position, bool extend)
    {
        _caret = position;
        if (!extend)
            _anchor = position;
        // Restarts the blink so the caret stays visible while it moves.
        _blink = 0;
        Refresh();
    }

    private void PlaceCaretAt(PointerEventData eventData)
    {
        if (TextComponent == null)
            return;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(TextComponent.RectTransform, eventData.Position, eventData.PressEventCamera, out var local);
        var chars = TextComponent.CachedTextGenerator.Characters;
        float ppu = TextComponent.PixelsPerUnit;
        // A click beyond every character's midpoint puts the caret at the end.
        int best = _text.Length;
        // The shown text may include the composition, so the layout can have more characters than
        // _text.
        for (int i = 0; i < Math.Min(chars.Count, _text.Length); i++)
        {
            // Compared in generator pixels: for a character at 10 with width 8, a click at 13
            // lands before it and one at 15 goes on to the next.
            if (local.X * ppu < chars[i].CursorPos.X + chars[i].CharWidth / 2)
            {
                best = i;
                break;
            }
        }
        Move(best, extend: false);
    }

    /// <summary>Shows the text (with the composition at the caret) or the placeholder, and places the caret.</summary>
    private void Refresh()
    {
        if (TextComponent != null)
        {
            TextComponent.SupportRichText = false;
            // Only the display gets the composition: "abcd" with the caret at 2 and "xy" composing
            // shows "abxycd", with the caret drawn at 4.
            TextComponent.Value = _composition.Length > 0 ? _text.Insert(Math.Min(_caret, _text.Length), _composition) : _text;
            EnsureCaret();
        }
        if (Placeholder != null)
            Placeholder.Enabled = _text.Length == 0 && _composition.Length == 0;
        _caretGraphic?.Show(_focused, Math.Min(_caret + _composition.Length, TextComponent?.Value.Length ?? 0), Math.Min(_anchor, _caret), Math.Max(_anchor, _caret), CaretColor, SelectionColor);
    }

    private void EnsureCaret()
    {
        // Refresh calls this each time, but the caret object is created once, when a text
        // component first exists.
        if (_caretGraphic != null || TextComponent == null)
            return;
        var go = new GameObject("Caret", typeof(RectTransform));
        go.SetParent(TextComponent.GameObject);
        var rt = (RectTransform)go.Transform;
        // Anchors at opposite corners with zero offsets keep the caret's rectangle stretched over
        // the text's.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
        _caretGraphic = go.AddComponent<InputCaret>();
        _caretGraphic.Source = TextComponent;
        _caretGraphic.RaycastTarget = false;
    }
}
