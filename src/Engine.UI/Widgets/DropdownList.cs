/*
 * Runs the list a dropdown opens: navigation, wheel and pointer input move a highlight and a
 * scroll window over the owner's options. A pick goes back through the owner's Choose, which sets
 * the value and closes the list. Options, sizes and colours are read from the owner at each use;
 * only the open flag, the highlight and the first shown row are kept here. Painting and hit
 * testing both start from ListRect, so they agree on where rows lie, with y growing upward and row
 * 0 at YMax.
 */
using Engine.Mathematics;
using Engine.UI.Text;

namespace Engine.UI;

/// <summary>The open option list of a dropdown, drawn over every canvas below (or above) its dropdown.</summary>
internal sealed class DropdownList(Dropdown owner) : IUIPopup, IScrollTarget
{
    private int _highlighted;
    /// <summary>
    /// Option index in the top row. Reveal and OnScroll clamp it to 0..Count - ShownCount, so 10
    /// options in 6 rows allow 0 to 4.
    /// </summary>
    private int _firstShown;

    public bool IsOpen { get; private set; }

    public Canvas? PopupCanvas => owner.Canvas;

    private int Count => owner.Options.Count;

    /// <summary>
    /// At least one row when there are options, even if MaxVisibleOptions is 0 or negative.
    /// </summary>
    private int ShownCount => Math.Min(Count, Math.Max(1, owner.MaxVisibleOptions));

    /// <summary>
    /// The floor of 24 also keeps the division in IndexAt away from zero.
    /// </summary>
    private float ItemHeight => MathF.Max(24f, owner.Rect.Height);

    public void Open()
    {
        if (owner.Canvas is null)
        {
            return;
        }

        IsOpen = true;
        _highlighted = owner.Value;
        Reveal(_highlighted);
        owner.UI.OpenPopup(this);
    }

    public void ClosePopup()
    {
        if (!IsOpen)
        {
            return;
        }

        // Cleared before the UI system is told, so a nested call returns at the guard above.
        IsOpen = false;
        if (owner.GameObject?.Engine is { } engine)
        {
            UISystem.Of(engine).ClosePopup(this);
        }
    }

    public bool ContainsScreenPoint(Vec2 screenPoint) =>
        IsOpen && PopupCanvas is { } canvas && ListRect().Contains(canvas.ScreenToCanvas(screenPoint));

    public void Navigate(int moveY, bool submit, bool cancel)
    {
        if (cancel)
        {
            ClosePopup();
            return;
        }

        if (moveY != 0 && Count > 0)
        {
            // Up is positive while indices grow downward, hence the subtraction: from 2, a move of
            // 1 gives 1. The ends stop rather than wrap.
            _highlighted = Math.Clamp(_highlighted - moveY, 0, Count - 1);
            Reveal(_highlighted);
        }

        if (submit)
        {
            owner.Choose(_highlighted);
        }
    }

    /// <summary>
    /// Moves one row per call whatever the wheel distance, and leaves the highlight where it was,
    /// possibly out of view.
    /// </summary>
    public void OnScroll(Vec2 wheelDelta) =>
        _firstShown = Math.Clamp(_firstShown - Math.Sign(wheelDelta.Y), 0, Math.Max(0, Count - ShownCount));

    public void OnPointerDown(UIPointerEvent pointer) => Highlight(pointer.Position);

    public void OnPointerMove(UIPointerEvent pointer, bool inside) => Highlight(pointer.Position);

    public void OnPointerUp(UIPointerEvent pointer, bool inside)
    {
    }

    public void OnPointerCancel(UIPointerEvent pointer)
    {
    }

    public void OnPointerClick(UIPointerEvent pointer)
    {
        if (IndexAt(pointer.Position) is { } index)
        {
            owner.Choose(index);
        }
    }

    public void PaintPopup(UIPaintContext context)
    {
        var list = ListRect();
        context.FillRect(list, owner.ListColor);
        var size = owner.OptionFontSize;
        for (var row = 0; row < ShownCount; row++)
        {
            var index = _firstShown + row;
            var item = ItemRect(list, row);
            if (index == _highlighted)
            {
                context.FillRect(item, owner.HighlightColor);
            }

            var layout = TextLayoutBuilder.Build([new TextRun(owner.Options[index], TextStyle.Plain)], new TextLayoutSettings(size, owner.OptionTextColor), context.Measurer);
            var box = item.Inset(12f, 12f, 0f, 0f);
            context.DrawText(layout, box, box.Center.Y + layout.Height * 0.5f, Color.White);
        }

        context.DrawOutline(list, 1.5f, owner.HighlightColor);
    }

    private void Highlight(Vec2 canvasPoint)
    {
        if (IndexAt(canvasPoint) is { } index)
        {
            _highlighted = index;
        }
    }

    private int? IndexAt(Vec2 canvasPoint)
    {
        var list = ListRect();
        if (!list.Contains(canvasPoint))
        {
            return null;
        }

        // With YMax 300, rows of 40 and y 210, 90 / 40 truncates to row 2; the clamp keeps a point
        // on the bottom edge in the last row.
        var row = (int)((list.YMax - canvasPoint.Y) / ItemHeight);
        var index = _firstShown + Math.Clamp(row, 0, ShownCount - 1);
        return index < Count ? index : null;
    }

    private void Reveal(int index)
    {
        if (index < _firstShown)
        {
            _firstShown = index;
        }
        else if (index >= _firstShown + ShownCount)
        {
            // Scrolls just far enough to make the index the bottom row: index 7 with 6 rows gives
            // 2.
            _firstShown = index - ShownCount + 1;
        }

        _firstShown = Math.Clamp(_firstShown, 0, Math.Max(0, Count - ShownCount));
    }

    /// <summary>Below the dropdown, or above it when the canvas has no room below.</summary>
    private UIRect ListRect()
    {
        var anchor = owner.Rect;
        var height = ShownCount * ItemHeight;
        var canvasBottom = PopupCanvas?.Rect.Y ?? 0f;
        // Six rows of 40 need 240, so a dropdown whose bottom is 200 above the canvas bottom opens
        // upward.
        var y = anchor.Y - height >= canvasBottom ? anchor.Y - height : anchor.YMax;
        return new UIRect(anchor.X, y, anchor.Width, height);
    }

    private UIRect ItemRect(UIRect list, int row) => new(list.X, list.YMax - (row + 1) * ItemHeight, list.Width, ItemHeight);
}
