using Engine.Mathematics;

namespace Engine.UI;

/// <summary>
/// Keyboard and gamepad control: arrows, the d-pad and Tab move the selection between
/// interactable widgets, Enter, Space and the gamepad's submit button press the selected one,
/// and a text input being edited takes the keyboard for itself.
/// </summary>
internal sealed class FocusNavigator(UISystem ui)
{
    public void Route(UIInputFrame frame)
    {
        var selected = CurrentSelectable();
        if (selected is TextInput { IsEditing: true } input)
        {
            if (!frame.Navigation.HasMove && !frame.Navigation.Cancel)
            {
                input.HandleKeyboard(frame);
                return;
            }

            input.EndEdit(cancelled: false);
        }

        if (ui.Popup is { } popup)
        {
            var move = MoveOf(frame);
            popup.Navigate(move.Y, Submitted(frame), Cancelled(frame));
            return;
        }

        Navigate(frame, selected);
    }

    private void Navigate(UIInputFrame frame, Selectable? selected)
    {
        var move = MoveOf(frame);
        if (move != default)
        {
            Move(selected, move);
        }
        else if (frame.WasPressed(UIKey.Tab))
        {
            Step(selected, frame.Shift ? -1 : 1);
        }

        if (Submitted(frame) && CurrentSelectable() is { } target)
        {
            ui.ShowFocus();
            target.OnSubmit();
        }

        if (Cancelled(frame) && ui.Tree.Modal?.TryCancel() != true)
        {
            ui.RaiseCancel();
        }
    }

    private void Move(Selectable? selected, (int X, int Y) move)
    {
        if (selected is null)
        {
            ui.ChangeSelection(First(), byNavigation: true);
            return;
        }

        ui.ShowFocus();
        if (!selected.OnMove(move.X, move.Y) && FindInDirection(selected, new Vec2(move.X, move.Y)) is { } next)
        {
            ui.ChangeSelection(next, byNavigation: true);
        }
    }

    private void Step(Selectable? selected, int step)
    {
        var candidates = ui.Tree.InScope.Where(IsNavigable).ToList();
        if (candidates.Count == 0)
        {
            return;
        }

        var index = selected is null ? (step > 0 ? -1 : 0) : candidates.IndexOf(selected);
        var next = candidates[((index + step) % candidates.Count + candidates.Count) % candidates.Count];
        ui.ChangeSelection(next, byNavigation: true);
    }

    /// <summary>The selection, unless it lies outside the open modal (left behind the dialog): then none.</summary>
    private Selectable? CurrentSelectable()
    {
        var selected = ui.Selected;
        return selected is not null && ui.Tree.IsInScope(selected) ? selected : null;
    }

    private Selectable? First() => ui.Tree.InScope.FirstOrDefault(IsNavigable);

    /// <summary>
    /// The widget best placed in a direction: far along it and close to the line, scored as the
    /// distance along the direction over the squared distance. Distances are taken from the edge
    /// of the widget facing that way, not its centre, so a wide button's neighbour in line beside
    /// it wins over one above it that its own width overlaps.
    /// </summary>
    private Selectable? FindInDirection(Selectable from, Vec2 direction)
    {
        var dir = direction.Normalized;
        var rect = from.Rect;
        var origin = rect.Center + new Vec2(dir.X * rect.Width * 0.5f, dir.Y * rect.Height * 0.5f);
        Selectable? best = null;
        var bestScore = 0f;
        foreach (var candidate in ui.Tree.InScope)
        {
            if (ReferenceEquals(candidate, from) || !IsNavigable(candidate) || !ReferenceEquals(candidate.Canvas, from.Canvas))
            {
                continue;
            }

            var offset = candidate.Rect.Center - origin;
            var along = Vec2.Dot(offset, dir);
            if (along <= 0f)
            {
                continue;
            }

            var score = along / offset.LengthSquared;
            if (score > bestScore)
            {
                bestScore = score;
                best = candidate;
            }
        }

        return best;
    }

    private static bool IsNavigable(Selectable selectable) => selectable.Navigable && selectable.IsInteractable;

    private static (int X, int Y) MoveOf(UIInputFrame frame)
    {
        var x = frame.Navigation.MoveX;
        var y = frame.Navigation.MoveY;
        if (frame.WasPressed(UIKey.Left))
        {
            x = -1;
        }
        else if (frame.WasPressed(UIKey.Right))
        {
            x = 1;
        }

        if (frame.WasPressed(UIKey.Up))
        {
            y = 1;
        }
        else if (frame.WasPressed(UIKey.Down))
        {
            y = -1;
        }

        return (Math.Sign(x), Math.Sign(y));
    }

    private static bool Submitted(UIInputFrame frame) =>
        frame.Navigation.Submit || frame.WasPressed(UIKey.Enter) || frame.WasPressed(UIKey.Space);

    private static bool Cancelled(UIInputFrame frame) => frame.Navigation.Cancel || frame.WasPressed(UIKey.Escape);
}
