namespace Engine.Core;

/// <summary>
/// Members of one kind that one engine lists (the players of a room, the cars of a race), each
/// once, in the order they joined, and the events about them. The list belongs to the engine rather
/// than to the process, so a host and its clients in one process each list only their own copies.
/// An event's handlers are each called on their own: one that throws is logged and the others still
/// hear of the member.
/// </summary>
public abstract class EngineRoster<T> : EngineSubsystem
    where T : class
{
    private readonly List<T> _members = [];

    /// <summary>In the order they joined.</summary>
    protected IReadOnlyList<T> Members => _members;

    /// <summary>Lists <paramref name="member"/> at the end; false when it is already listed.</summary>
    protected bool Join(T member)
    {
        ArgumentNullException.ThrowIfNull(member);
        if (_members.Contains(member))
        {
            return false;
        }

        _members.Add(member);
        return true;
    }

    /// <summary>False when <paramref name="member"/> was not listed.</summary>
    protected bool Leave(T member) => _members.Remove(member);

    protected void LeaveAll() => _members.Clear();

    /// <summary>Calls each handler of <paramref name="handlers"/>; <paramref name="eventName"/> names the event in the log line of one that throws.</summary>
    protected void Raise<TArgument>(Action<TArgument>? handlers, TArgument argument, string eventName)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList().Cast<Action<TArgument>>())
        {
            try
            {
                handler(argument);
            }
#pragma warning disable CA1031 // one faulty listener must not keep the others from hearing of the member
            catch (Exception e)
#pragma warning restore CA1031
            {
                Engine.Log.Error($"Exception in {eventName} handler: {e}");
            }
        }
    }
}
