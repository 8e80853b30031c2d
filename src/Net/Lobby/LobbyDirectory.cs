namespace Net.Lobby;

/// <summary>The lobby server's tables: sessions by lobby and name, and the listeners of each lobby.</summary>
internal sealed class LobbyDirectory
{
    private readonly Dictionary<string, Dictionary<string, LobbySession>> _sessions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<LobbyPeer>> _members = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _versions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<string>> _changed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _stamps = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _byAddress = new(StringComparer.Ordinal);
    private long _order;
    private long _lastStamp;

    public int SessionCount { get; private set; }

    /// <summary>Sessions published from one host address, whichever connection published them.</summary>
    public int SessionsFrom(string hostAddress) => _byAddress.GetValueOrDefault(hostAddress);

    /// <summary>The session whose name passes for <paramref name="name"/> (see <see cref="NameSkeleton"/>), or null.</summary>
    public LobbySession? Find(string lobby, string name) =>
        _sessions.TryGetValue(lobby, out var byName) && byName.TryGetValue(NameSkeleton.Of(name), out var session) ? session : null;

    public List<SessionInfo> Visible(string lobby) =>
        _sessions.TryGetValue(lobby, out var byName)
            ? [.. byName.Values.Where(s => s.Info.IsVisible).OrderBy(s => s.Order).Select(s => s.Info)]
            : [];

    /// <summary>
    /// The version of a lobby's list as last pushed. A whole list sent before the push of the changes
    /// made since carries it too, so its receiver applies that push on top (entries are whole records).
    /// </summary>
    public int VersionOf(string lobby) => _versions.GetValueOrDefault(lobby);

    /// <summary>A number that changes with every change of the lobby's sessions, to know a built list is still current.</summary>
    public long StampOf(string lobby) => _stamps.GetValueOrDefault(lobby);

    public IEnumerable<LobbyPeer> MembersOf(string lobby) =>
        _members.TryGetValue(lobby, out var members) ? members : [];

    public void Join(LobbyPeer peer, string lobby)
    {
        Leave(peer);
        peer.Lobby = lobby;
        if (!_members.TryGetValue(lobby, out var members))
        {
            members = [];
            _members[lobby] = members;
        }

        members.Add(peer);
    }

    public void Leave(LobbyPeer peer)
    {
        if (peer.Lobby is { } lobby && _members.TryGetValue(lobby, out var members))
        {
            members.Remove(peer);
            if (members.Count == 0)
            {
                _members.Remove(lobby);
            }
        }

        peer.Lobby = null;
    }

    public void Publish(LobbyPeer owner, string lobby, SessionInfo info)
    {
        if (!_sessions.TryGetValue(lobby, out var byName))
        {
            byName = new Dictionary<string, LobbySession>(StringComparer.Ordinal);
            _sessions[lobby] = byName;
        }

        var session = new LobbySession(lobby, info, owner, _order++);
        byName[NameSkeleton.Of(info.Name)] = session;
        owner.Owned.Add(session);
        SessionCount++;
        _byAddress[info.HostAddress] = SessionsFrom(info.HostAddress) + 1;
        MarkChanged(lobby, info.Name);
    }

    public void Replace(LobbySession session, SessionInfo info)
    {
        if (session.Info == info)
        {
            return;
        }

        session.Info = info;
        MarkChanged(session.Lobby, info.Name);
    }

    public void Remove(LobbySession session)
    {
        var key = NameSkeleton.Of(session.Info.Name);
        if (_sessions.TryGetValue(session.Lobby, out var byName) && byName.TryGetValue(key, out var found)
            && ReferenceEquals(found, session) && byName.Remove(key))
        {
            SessionCount--;
            ForgetAddress(session.Info.HostAddress);
            if (byName.Count == 0)
            {
                _sessions.Remove(session.Lobby);
            }

            MarkChanged(session.Lobby, session.Info.Name);
        }

        session.Owner.Owned.Remove(session);
    }

    public List<LobbySession> RemoveOwnedBy(LobbyPeer owner)
    {
        var owned = owner.Owned.ToList();
        foreach (var session in owned)
        {
            Remove(session);
        }

        return owned;
    }

    /// <summary>
    /// The lobbies changed since the last call, each with the names of its sessions that changed;
    /// a lobby's list version goes up once per call in which it changed.
    /// </summary>
    public List<(string Lobby, HashSet<string> Names)> TakeChangedLobbies()
    {
        var changed = _changed.Select(c => (c.Key, c.Value)).ToList();
        _changed.Clear();
        foreach (var (lobby, _) in changed)
        {
            _versions[lobby] = unchecked(_versions.GetValueOrDefault(lobby) + 1);
        }

        return changed;
    }

    private void ForgetAddress(string hostAddress)
    {
        if (SessionsFrom(hostAddress) <= 1)
        {
            _byAddress.Remove(hostAddress);
        }
        else
        {
            _byAddress[hostAddress]--;
        }
    }

    private void MarkChanged(string lobby, string session)
    {
        if (!_changed.TryGetValue(lobby, out var names))
        {
            names = new HashSet<string>(StringComparer.Ordinal);
            _changed[lobby] = names;
        }

        names.Add(session);
        _stamps[lobby] = ++_lastStamp;
    }
}
