using Net.Lobby;

namespace FlipHaul.Online.Session;

/// <summary>The list of sessions of the session lobby.</summary>
public interface ISessionListView
{
    void OnNoSessionsFound();

    void ClearList();

    void AddToList(SessionInfo session);
}
