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
    private Dictionary<string, int> _indexOf = new(StringComparer.Ordinal);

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
        Reindex();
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

        // A change costs the entries it names, not the length of the list (a listener of a big lobby gets many).
        foreach (var session in changed)
        {
            if (_indexOf.TryGetValue(session.Name, out var index))
            {
                _current[index] = session;
            }
            else
            {
                _indexOf[session.Name] = _current.Count;
                _current.Add(session);
            }
        }

        if (removed.Any(_indexOf.ContainsKey))
        {
            var gone = removed.ToHashSet(StringComparer.Ordinal);
            _current.RemoveAll(s => gone.Contains(s.Name));
            Reindex();
        }

        _currentVersion = version;
        return (lobby, [.. _current]);
    }

    private void Reindex()
    {
        _indexOf = new Dictionary<string, int>(_current.Count, StringComparer.Ordinal);
        for (var i = 0; i < _current.Count; i++)
        {
            _indexOf.TryAdd(_current[i].Name, i);
        }
    }
}
