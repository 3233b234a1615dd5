/*
 * Draws an input field's caret and selection as plain rectangles placed from the character layout
 * of Source. The field pushes its state in through Show and advances the blink through SetBlink;
 * both only store values and mark the vertices dirty. OnPopulateMesh later turns that state into
 * geometry, bringing the text's own mesh up to date before it reads any positions.
 */
using System.Numerics;
using Quarn.Templates;
using Quarn.UI.Drawing;
using Quarn.UI.Masking;

namespace Quarn.UI.Widgets;

/// <summary>The caret and selection of an input field, drawn from its text's per-character layout.</summary>
public sealed class InputCaret : MaskableGraphic
{
    // Seconds the caret is shown, then hidden.
    private const float BlinkHalfPeriod = 0.5f;

    private bool _visible;
    private int _caret;
    private int _selectionStart;
    private int _selectionEnd;
    private Color _caretColor;
    private Color _selectionColor;
    private bool _blinkOn = true;

    [TemplateIgnore]
    public Text? Source { get; set; }

    internal void Show(bool visible, int caret, int selectionStart, int selectionEnd, Color caretColor, Color selectionColor)
    {
        _visible = visible;
        _caret = caret;
        _selectionStart = selectionStart;
        _selectionEnd = selectionEnd;
        _caretColor = caretColor;
        _selectionColor = selectionColor;
        // Starts in the shown phase, so the caret is visible right after an edit or move.
        _blinkOn = true;
        SetVerticesDirty();
    }

    internal void SetBlink(float seconds)
    {
        // Even half-periods show the caret, odd ones hide it: 0.7 s gives 1, hidden; 1.2 s gives
        // 2, shown.
        bool on = (int)(seconds / BlinkHalfPeriod) % 2 == 0;
        // The mesh is rebuilt only when the phase flips, not on every update.
        if (on == _blinkOn)
            return;
        _blinkOn = on;
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.Clear();
        if (!_visible || Source == null)
            return;
        // The text's mesh must be current: its generator holds the positions read here.
        Source.Rebuild(CanvasUpdate.Graphic);
        var generator = Source.CachedTextGenerator;
        float ppu = Source.PixelsPerUnit;
        // Generator sizes are in pixels, so dividing by ppu gives local units; with no lines laid
        // out this comes to FontSize.
        float lineHeight = (generator.Lines.Count > 0 ? generator.Lines[0].Height : Source.FontSize * ppu) / ppu;
        // The end index is exclusive, and the layout may hold fewer characters than the selection
        // spans.
        for (int i = _selectionStart; i < _selectionEnd && i < generator.Characters.Count; i++)
        {
            var c = generator.Characters[i];
            var min = new Vector2(c.CursorPos.X / ppu, c.CursorPos.Y / ppu - lineHeight);
            mesh.AddRect(min, min + new Vector2(c.CharWidth / ppu, lineHeight), Vector2.Zero, Vector2.One, _selectionColor.ToColor32());
        }
        if (!_blinkOn || _selectionEnd > _selectionStart)
            return;
        Vector2 at;
        if (_caret < generator.Characters.Count)
        {
            at = generator.Characters[_caret].CursorPos / ppu;
        }
        else if (generator.Characters.Count > 0)
        {
            // A caret past the last character stands at that character's right edge.
            var last = generator.Characters[^1];
            at = new Vector2(last.CursorPos.X + last.CharWidth, last.CursorPos.Y) / ppu;
        }
        else
        {
            var r = Source.RectTransform.Rect;
            var pivot = Text.GetTextAnchorPivot(Source.Alignment);
            at = new Vector2(r.X + r.Width * pivot.X, r.Y + r.Height * pivot.Y + lineHeight * (0.5f - pivot.Y + 0.5f) - lineHeight / 2);
        }
        mesh.AddRect(new Vector2(at.X, at.Y - lineHeight), new Vector2(at.X + 2, at.Y), Vector2.Zero, Vector2.One, _caretColor.ToColor32());
    }
}
