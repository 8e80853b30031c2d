using Net.Lobby;

namespace FlipHaul.Online.Session;

/// <summary>The list of sessions of the session lobby.</summary>
public interface ISessionListView
{
    void OnNoSessionsFound();

    void ClearList();

    void AddToList(SessionInfo session);

    /// <summary>
    /// One page of the lobby's list as the lobby sent it, with the sessions heard on this network
    /// that are not on it (shown after the last page); a view that does not page shows them as its list.
    /// </summary>
    void ShowServerPage(LobbyPage page, IReadOnlyList<SessionInfo> nearby)
    {
        ArgumentNullException.ThrowIfNull(page);
        ShowSessions([.. page.Sessions, .. nearby]);
    }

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
