namespace Engine.UI;

/// <summary>Gamepad navigation of one frame: a step direction (-1, 0 or 1 on each axis, y up), submit and cancel.</summary>
public readonly record struct UINavigation(int MoveX, int MoveY, bool Submit, bool Cancel)
{
    public bool HasMove => MoveX != 0 || MoveY != 0;
}
