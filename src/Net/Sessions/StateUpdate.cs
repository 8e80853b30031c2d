namespace Net.Sessions;

/// <summary>
/// One object's update as read from a frame, before it touches any state: the words it lists in
/// ascending order and a number for each, the difference from the prediction or, in a whole update,
/// the value itself with the change that predicts the next tick.
/// </summary>
internal sealed record StateUpdate(uint Id, int[] Words, int[] Numbers, int[]? Changes)
{
    public bool IsWhole => Changes is not null;
}
