/*
 * Holds one editable line of text as a string plus two indices into it, the caret and the anchor,
 * and whatever lies between them is the selection. Pointer presses and drags turn a canvas x into
 * an index, while a frame's keys go through shortcuts, typed text, editing keys and leaving keys
 * in that order. User edits funnel into ReplaceSelection and then SetText, which applies the
 * length limit and raises the change event. Painting also settles the horizontal scroll, and
 * pointer hits read that scroll back.
 */
using System.Text;
using Engine.Mathematics;
using Engine.UI.Text;

namespace Engine.UI;

/// <summary>
/// A single-line text field. A press (only while interactable) starts editing and puts the
/// caret there; typing, Backspace, Delete, arrows, Home and End edit, Shift extends the
/// selection, Ctrl+A, C, X and V select all, copy, cut and paste. Enter submits, Escape
/// restores the text from before editing, a press elsewhere or Tab ends editing. The text never
/// grows past <see cref="CharacterLimit"/> (0: no limit). Text is shown as typed, never as markup.
/// </summary>
public sealed class TextInput : Selectable, IDragTarget
{
    private string _text = string.Empty;
    private string _textBeforeEdit = string.Empty;
    /// <summary>
    /// Caret and anchor count UTF-16 units and must stay within 0.._text.Length, because
    /// SelectedText and ReplaceSelection slice with them unchecked.
    /// </summary>
    private int _caret;
    private int _anchor;
    /// <summary>
    /// Canvas units the text is shifted left; updated while painting, so IndexAt maps a pointer
    /// against the view as last drawn.
    /// </summary>
    private float _scroll;
    private double _caretShownAt;

    /// <summary>
    /// Raised only when the stored text really changes, which includes Escape putting the earlier
    /// text back.
    /// </summary>
    public event Action<string>? OnValueChanged;

    public event Action<string>? OnEndEdit;

    public event Action<string>? OnSubmitText;

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>
    /// Counted in UTF-16 units and read when text is set or inserted; lowering it leaves the
    /// present text alone until the next set.
    /// </summary>
    public int CharacterLimit { get; set; }

    /// <summary>Shows a dot for each character instead of the text (a password), and copies nothing out of it.</summary>
    public bool Masked { get; set; }

    public const char MaskCharacter = '\u2022';

    /// <summary>The text as drawn and measured: itself, or one mask character for each of its characters.</summary>
    private string Shown => Masked ? new string(MaskCharacter, _text.Length) : _text;

    public string Placeholder { get; set; } = string.Empty;

    public float FontSize { get; set; } = 24f;

    public Color TextColor { get; set; } = new(0.1f, 0.1f, 0.12f);

    public Color PlaceholderColor { get; set; } = new(0.45f, 0.45f, 0.5f);

    public Color SelectionColor { get; set; } = new(0.55f, 0.7f, 1f, 0.6f);

    public Color CaretColor { get; set; } = new(0.1f, 0.1f, 0.12f);

    public float Padding { get; set; } = 10f;

    public bool RestoreOnEscape { get; set; } = true;

    public bool IsEditing { get; private set; }

    public int CaretPosition => _caret;

    public int SelectionStart => Math.Min(_caret, _anchor);

    public int SelectionEnd => Math.Max(_caret, _anchor);

    public bool HasSelection => _caret != _anchor;

    /// <summary>
    /// Gives the real characters even when Masked is on; the mask is respected by CopySelection,
    /// not here.
    /// </summary>
    public string SelectedText => _text[SelectionStart..SelectionEnd];

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Starts editing with the caret at the end, as when the player tabs into the field.</summary>
    public void BeginEdit()
    {
        if (!IsInteractable)
        {
            return;
        }

        if (!IsEditing)
        {
            IsEditing = true;
            // Taken only on entering edit mode, so a second press in the field doesn't replace the
            // text Escape restores.
            _textBeforeEdit = _text;
        }

        if (!IsSelected)
        {
            UI.Select(this);
        }

        MoveCaret(_text.Length, extend: false);
    }

    public void EndEdit(bool cancelled)
    {
        if (!IsEditing)
        {
            return;
        }

        // Cleared before any event is raised: a handler that disables or deselects the field comes
        // back here and returns at once, so OnEndEdit fires once per edit.
        IsEditing = false;
        _anchor = _caret;
        if (cancelled && RestoreOnEscape)
        {
            // Goes through the notifying setter, so listeners get OnValueChanged with the restored
            // text before OnEndEdit.
            Text = _textBeforeEdit;
        }

        OnEndEdit?.Invoke(_text);
    }

    public void Select(int start, int end)
    {
        // The order of the arguments matters: Select(5, 2) selects 2..5 with the caret at 2, and a
        // later Shift+arrow moves that end.
        _anchor = Math.Clamp(start, 0, _text.Length);
        _caret = Math.Clamp(end, 0, _text.Length);
    }

    /// <summary>Handles this frame's keys while editing; true when Tab asked to move on.</summary>
    internal bool HandleKeyboard(UIInputFrame frame)
    {
        // The Interactable setter ends editing through OnBecameNonInteractable, but a canvas group
        // that locks the field doesn't call that hook; this check catches it.
        if (!IsInteractable)
        {
            EndEdit(cancelled: false);
            return false;
        }

        // A handled shortcut ends the frame's input, so text typed in the same frame isn't
        // inserted as well. Ctrl with another key falls through to normal editing.
        if (frame.Control && HandleShortcut(frame))
        {
            return false;
        }

        InsertTyped(frame.TypedText);
        return HandleEditingKeys(frame);
    }

    void IDragTarget.OnDrag(UIPointerEvent pointer) => MoveCaret(IndexAt(pointer.Position.X), extend: true);

    void IDragTarget.OnDragEnd(UIPointerEvent pointer)
    {
    }

    protected internal override void OnSubmit() => BeginEdit();

    protected internal override void OnDeselect() => EndEdit(cancelled: false);

    protected override void OnPointerPressed(UIPointerEvent pointer)
    {
        BeginEdit();
        // BeginEdit leaves the caret at the end, so the move to the pressed index has to follow
        // it.
        MoveCaret(IndexAt(pointer.Position.X), extend: false);
    }

    protected override void OnPointerDragged(UIPointerEvent pointer, bool inside) => MoveCaret(IndexAt(pointer.Position.X), extend: true);

    protected override void OnBecameNonInteractable()
    {
        base.OnBecameNonInteractable();
        EndEdit(cancelled: false);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        EndEdit(cancelled: false);
    }

    protected internal override void OnPaintOverChildren(UIPaintContext context)
    {
        var area = TextArea();
        context.Painter.PushClip(context.ToScreen(context.Clip.Intersect(area)));
        // Canvas y grows upward, so half a line height above the centre is the upper edge of a
        // centred line; DrawLine takes it as its top.
        var baseline = area.Center.Y + context.Measurer.LineHeight(FontSize) * 0.5f;
        if (_text.Length == 0 && Placeholder.Length > 0)
        {
            DrawLine(context, Placeholder, area.X, baseline, PlaceholderColor, UIFontStyle.Italic);
        }

        // Must run before x is computed, or the text, selection and caret would be drawn with the
        // scroll of the previous paint.
        KeepCaretVisible(context.Measurer, area.Width);
        var x = area.X - _scroll;
        if (IsEditing && HasSelection)
        {
            var from = x + Width(context.Measurer, SelectionStart);
            var to = x + Width(context.Measurer, SelectionEnd);
            // Filled before the text so that the glyphs stay on top of the highlight.
            context.FillRect(new UIRect(from, area.Center.Y - FontSize * 0.6f, to - from, FontSize * 1.2f), SelectionColor);
        }

        DrawLine(context, Shown, x, baseline, TextColor, UIFontStyle.Regular);
        if (IsEditing && CaretBlinkOn())
        {
            var caretX = x + Width(context.Measurer, _caret);
            context.FillRect(new UIRect(caretX, area.Center.Y - FontSize * 0.6f, 2f, FontSize * 1.2f), CaretColor);
        }

        context.Painter.PopClip();
    }

    private bool HandleShortcut(UIInputFrame frame)
    {
        if (frame.WasPressed(UIKey.A))
        {
            Select(0, _text.Length);
        }
        else if (frame.WasPressed(UIKey.C))
        {
            CopySelection();
        }
        else if (frame.WasPressed(UIKey.X))
        {
            CopySelection();
            // Runs even when nothing was copied: cutting in a masked field removes the selection
            // and leaves the clipboard as it was.
            ReplaceSelection(string.Empty);
        }
        else if (frame.WasPressed(UIKey.V))
        {
            ReplaceSelection(Clean(UI.Clipboard.Text));
        }
        else
        {
            return false;
        }

        return true;
    }

    private bool HandleEditingKeys(UIInputFrame frame)
    {
        var shift = frame.Shift;
        if (frame.WasPressed(UIKey.Backspace))
        {
            DeleteBackward();
        }

        if (frame.WasPressed(UIKey.Delete))
        {
            DeleteForward();
        }

        if (frame.WasPressed(UIKey.Left))
        {
            // Without Shift, an existing selection collapses to its near edge instead of stepping:
            // with 2..5 selected, Left goes to 2 wherever the caret was. MoveCaret clamps the step
            // at the ends.
            MoveCaret(!shift && HasSelection ? SelectionStart : _caret - 1, shift);
        }

        if (frame.WasPressed(UIKey.Right))
        {
            MoveCaret(!shift && HasSelection ? SelectionEnd : _caret + 1, shift);
        }

        if (frame.WasPressed(UIKey.Home))
        {
            MoveCaret(0, shift);
        }

        if (frame.WasPressed(UIKey.End))
        {
            MoveCaret(_text.Length, shift);
        }

        return HandleLeaving(frame);
    }

    private bool HandleLeaving(UIInputFrame frame)
    {
        if (frame.WasPressed(UIKey.Enter))
        {
            // Captured first because an OnEndEdit handler may change the text; submit listeners
            // still get what was entered.
            var text = _text;
            EndEdit(cancelled: false);
            OnSubmitText?.Invoke(text);
        }
        else if (frame.WasPressed(UIKey.Escape))
        {
            EndEdit(cancelled: true);
        }
        else if (frame.WasPressed(UIKey.Tab))
        {
            EndEdit(cancelled: false);
            return true;
        }

        return false;
    }

    private void InsertTyped(string typed)
    {
        var clean = Clean(typed);
        if (clean.Length > 0)
        {
            ReplaceSelection(clean);
        }
    }

    private void DeleteBackward()
    {
        if (HasSelection)
        {
            ReplaceSelection(string.Empty);
        }
        else if (_caret > 0)
        {
            // A surrogate pair goes as one character.
            var count = _caret >= 2 && char.IsSurrogatePair(_text[_caret - 2], _text[_caret - 1]) ? 2 : 1;
            // Deleting is selecting the doomed units and replacing them with nothing, so both
            // delete keys share the caret and event handling of ReplaceSelection.
            Select(_caret - count, _caret);
            ReplaceSelection(string.Empty);
        }
    }

    private void DeleteForward()
    {
        if (HasSelection)
        {
            ReplaceSelection(string.Empty);
        }
        else if (_caret < _text.Length)
        {
            var count = _caret + 1 < _text.Length && char.IsSurrogatePair(_text[_caret], _text[_caret + 1]) ? 2 : 1;
            Select(_caret, _caret + count);
            ReplaceSelection(string.Empty);
        }
    }

    private void ReplaceSelection(string insert)
    {
        var start = SelectionStart;
        var kept = _text.Length - (SelectionEnd - start);
        if (CharacterLimit > 0)
        {
            // Only the inserted part is cut. With a limit of 10, 8 characters and 3 of them
            // selected, 5 are kept and at most 5 go in. The inner Max keeps the range valid when
            // the kept text already exceeds the limit.
            insert = insert[..Math.Min(insert.Length, Math.Max(0, CharacterLimit - kept))];
        }

        var updated = string.Concat(_text.AsSpan(0, start), insert, _text.AsSpan(SelectionEnd));
        // Set before SetText so that OnValueChanged handlers see the caret after the insertion.
        _caret = _anchor = start + insert.Length;
        SetText(updated, notify: true);
        _caretShownAt = Now();
    }

    private void CopySelection()
    {
        if (HasSelection && !Masked)
        {
            UI.Clipboard.Text = SelectedText;
        }
    }

    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
        {
            value = value[..CharacterLimit];
        }

        // Both indices are pulled inside the new length before the text is swapped and listeners
        // run.
        _caret = Math.Min(_caret, value.Length);
        _anchor = Math.Min(_anchor, value.Length);
        if (value == _text)
        {
            return;
        }

        _text = value;
        if (notify)
        {
            OnValueChanged?.Invoke(value);
        }
    }

    private void MoveCaret(int index, bool extend)
    {
        _caret = Math.Clamp(index, 0, _text.Length);
        if (!extend)
        {
            _anchor = _caret;
        }

        _caretShownAt = Now();
    }

    /// <summary>Line breaks become spaces and other control characters are dropped: the field holds one line.</summary>
    private static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        var builder = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            // A carriage return falls to the control-character branch and is dropped, so a Windows
            // line break gives one space, not two.
            if (c is '\n' or '\t')
            {
                builder.Append(' ');
            }
            else if (!char.IsControl(c))
            {
                builder.Append(c);
            }
        }

        return builder.ToString();
    }

    private UIRect TextArea() => Rect.Inset(Padding, Padding, 0f, 0f);

    private int IndexAt(float canvasX)
    {
        var measurer = UI.TextMeasurer;
        var x = canvasX - TextArea().X + _scroll;
        var best = 0;
        var bestDistance = float.MaxValue;
        // Tries each boundary, including the one after the last character, and keeps the nearest.
        // With boundaries at 0, 10 and 20, x = 14 gives index 1 and x = 16 gives 2; a tie keeps
        // the lower index.
        for (var i = 0; i <= _text.Length; i++)
        {
            var distance = MathF.Abs(Width(measurer, i) - x);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = i;
            }
        }

        return best;
    }

    /// <summary>
    /// Width of the first length characters as drawn; Shown is as long as _text, so the same
    /// indices fit masked text.
    /// </summary>
    private float Width(IUITextMeasurer measurer, int length) =>
        length <= 0 ? 0f : measurer.MeasureWidth(Shown[..Math.Min(length, _text.Length)], FontSize, UIFontStyle.Regular);

    private void KeepCaretVisible(IUITextMeasurer measurer, float width)
    {
        var caretX = Width(measurer, _caret);
        if (caretX - _scroll > width - 2f)
        {
            // The 2 is the caret's drawn width. In an area 200 wide, a caret at 250 gives a scroll
            // of 52, and its bar fills the last two units.
            _scroll = caretX - width + 2f;
        }
        else if (caretX < _scroll)
        {
            _scroll = caretX;
        }

        // Limits the scroll to the text's end, so after deletions the line slides back instead of
        // leaving a gap on the right.
        _scroll = MathF.Max(0f, MathF.Min(_scroll, MathF.Max(0f, Width(measurer, _text.Length) - width + 2f)));
    }

    private void DrawLine(UIPaintContext context, string text, float x, float top, Color color, UIFontStyle style)
    {
        if (text.Length > 0)
        {
            context.Painter.DrawText(text, context.ToScreen(new Vec2(x, top)), FontSize * context.Scale, context.Fade(color * StateTint), style);
        }
    }

    /// <summary>
    /// On for 0.53 s of each 1.06 s, counted from the last edit or caret move, so the caret shows
    /// right after either.
    /// </summary>
    private bool CaretBlinkOn() => (Now() - _caretShownAt) % 1.06 < 0.53;

    private double Now() => GameObject?.Engine?.Time.RealtimeAsDouble ?? 0d;
}
