using Net.Lobby;

namespace FlipHaul.Online.Session;

/// <summary>The list of sessions of the session lobby.</summary>
public interface ISessionListView
{
    void OnNoSessionsFound();

    void ClearList();

    void AddToList(SessionInfo session);

    /// <summary>The lobby's whole list as it is now; a view may apply only what changed since the last one.</summary>
    void ShowSessions(IReadOnlyList<SessionInfo> sessions)
    {
        ArgumentNullException.ThrowIfNull(sessions);
        ClearList();
        foreach (var session in sessions)
        {
            AddToList(session);
        }
    }
}
