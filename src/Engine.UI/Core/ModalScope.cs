using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Makes the element it is on modal: while it is laid out (its object active), keyboard and
/// gamepad navigation, submit, pointer presses, hover and scrolling reach only the widgets inside
/// it, whatever is drawn behind or above. With several open, the one drawn last (on top) holds
/// the input. A dialog adds one to its root; showing and hiding the dialog opens and closes it.
/// </summary>
public sealed class ModalScope : Component
{
    /// <summary>
    /// Raised for cancel (Escape, the gamepad's back button) while this scope holds the input;
    /// with no handler cancel goes to <see cref="UISystem.CancelPressed"/> as usual.
    /// </summary>
    public event Action? Cancelled;

    internal bool TryCancel()
    {
        if (Cancelled is null)
        {
            return false;
        }

        Cancelled.Invoke();
        return true;
    }
}
