using Net.Transport;

namespace Net.Lobby;

/// <summary>
/// Puts the pages of a pushed session list back together (a newer version replaces an unfinished
/// one) and keeps the last whole list up to date with the changes pushed after it.
/// </summary>
internal sealed class LobbyListAssembler
{
    private string? _lobby;
    private int _version;
    private List<SessionInfo>?[] _pages = [];
    private string? _currentLobby;
    private int _currentVersion;
    private List<SessionInfo> _current = [];

    /// <summary>The whole list once its last missing page arrived, else null.</summary>
    public (string Lobby, List<SessionInfo> Sessions)? Add(PacketReader reader)
    {
        var lobby = reader.ReadText(NameRules.MaxNameBytes);
        var version = reader.ReadInt();
        var index = reader.ReadCount(LobbyListPages.MaxPages - 1, "Page index");
        var count = reader.ReadCount(LobbyListPages.MaxPages, "Page count");
        var sessions = reader.ReadCount(LobbyListPages.MaxSessionsPerPage, "Session count");
        if (count == 0 || index >= count)
        {
            throw new MalformedMessageException($"Page {index} of {count}.");
        }

        var page = new List<SessionInfo>(sessions);
        for (var i = 0; i < sessions; i++)
        {
            page.Add(SessionInfo.Read(reader));
        }

        reader.ExpectEnd();
        if (lobby != _lobby || version != _version || _pages.Length != count)
        {
            _lobby = lobby;
            _version = version;
            _pages = new List<SessionInfo>?[count];
        }

        _pages[index] = page;
        if (_pages.Any(p => p is null))
        {
            return null;
        }

        var all = _pages.SelectMany(p => p!).ToList();
        _pages = [];
        _lobby = null;
        (_currentLobby, _currentVersion, _current) = (lobby, version, all);
        return (lobby, [.. all]);
    }

    /// <summary>
    /// The whole list after a pushed change, or null when the change is already held or not for
    /// the held list; <paramref name="needsWholeList"/> tells that a change was missed.
    /// </summary>
    public (string Lobby, List<SessionInfo> Sessions)? ApplyDelta(PacketReader reader, out bool needsWholeList)
    {
        var (lobby, baseVersion, version, changed, removed) = LobbyListDelta.Read(reader);
        needsWholeList = false;
        if (lobby != _currentLobby || version == _currentVersion)
        {
            return null;
        }

        if (baseVersion != _currentVersion)
        {
            needsWholeList = true;
            return null;
        }

        foreach (var session in changed)
        {
            var index = _current.FindIndex(s => s.Name == session.Name);
            if (index >= 0)
            {
                _current[index] = session;
            }
            else
            {
                _current.Add(session);
            }
        }

        _current.RemoveAll(s => removed.Contains(s.Name));
        _currentVersion = version;
        return (lobby, [.. _current]);
    }
}
