/*
 * Tracks a view's visibility, including the animated steps between hidden and visible.
 */
namespace Engine.UI;

public enum ViewVisibility
{
    Hidden,
    Showing,
    Visible,
    Hiding,
}
