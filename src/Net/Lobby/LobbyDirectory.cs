namespace Net.Lobby;

/// <summary>
/// The lobby server's tables: sessions by lobby and name, and the listeners of each lobby. With a
/// shared store, this process's sessions are written to it and the other processes' sessions are
/// listed beside them (<see cref="ApplyStore"/>).
/// </summary>
internal sealed class LobbyDirectory(ISessionStore? store = null)
{
    private readonly Dictionary<string, Dictionary<string, RemoteListing>> _remote = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (string Lobby, string Key)> _remoteCodes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, LobbySession>> _sessions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<LobbyPeer>> _members = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _versions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<string>> _changed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _stamps = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _byAddress = new(StringComparer.Ordinal);
    private long _order;
    private long _lastStamp;

    public int SessionCount { get; private set; }

    /// <summary>Sessions other lobby processes list through the shared store.</summary>
    public int RemoteCount { get; private set; }

    /// <summary>Sessions published from one host address, whichever connection published them.</summary>
    public int SessionsFrom(string hostAddress) => _byAddress.GetValueOrDefault(hostAddress);

    /// <summary>The session whose name passes for <paramref name="name"/> (see <see cref="NameSkeleton"/>), or null.</summary>
    public LobbySession? Find(string lobby, string name) =>
        _sessions.TryGetValue(lobby, out var byName) && byName.TryGetValue(NameSkeleton.Of(name), out var session) ? session : null;

    /// <summary>A visible session of this process or of another one sharing the store, or null.</summary>
    public SessionInfo? FindListed(string lobby, string name) =>
        Find(lobby, name) is { Info.IsVisible: true } local ? local.Info
            : _remote.TryGetValue(lobby, out var remote) && remote.TryGetValue(NameSkeleton.Of(name), out var listing) && listing.Info.IsVisible ? listing.Info
            : null;

    /// <summary>Whether a session of this process or of another one sharing the store passes for <paramref name="name"/>.</summary>
    public bool IsNameTaken(string lobby, string name) =>
        Find(lobby, name) is not null || (_remote.TryGetValue(lobby, out var remote) && remote.ContainsKey(NameSkeleton.Of(name)));

    public List<SessionInfo> Visible(string lobby)
    {
        var local = _sessions.TryGetValue(lobby, out var byName)
            ? byName.Values.Where(s => s.Info.IsVisible).Select(s => (s.Order, s.Info))
            : [];
        var remote = _remote.TryGetValue(lobby, out var others)
            ? others.Values.Where(r => r.Info.IsVisible).Select(r => (r.Order, r.Info))
            : [];
        return [.. local.Concat(remote).OrderBy(s => s.Order).ThenBy(s => s.Info.Name, StringComparer.Ordinal).Select(s => s.Info)];
    }

    /// <summary>Takes in what the other lobby processes changed; each change is pushed like one of this process's own.</summary>
    public void ApplyStore(IEnumerable<SessionStoreChange> changes)
    {
        foreach (var change in changes)
        {
            var key = NameSkeleton.Of(change.Name);
            if (!_remote.TryGetValue(change.Lobby, out var byName))
            {
                byName = new Dictionary<string, RemoteListing>(StringComparer.Ordinal);
                _remote[change.Lobby] = byName;
            }

            var had = byName.Remove(key, out var old);
            if (old is not null)
            {
                _remoteCodes.Remove(old.Code);
            }

            if (change.Info is { } info)
            {
                byName[key] = new RemoteListing(change.Owner, info, change.Order, change.Code);
                if (change.Code.Length > 0)
                {
                    _remoteCodes[change.Code] = (change.Lobby, key);
                }
            }
            else if (byName.Count == 0)
            {
                _remote.Remove(change.Lobby);
            }

            RemoteCount += (change.Info is null ? 0 : 1) - (had ? 1 : 0);
            MarkChanged(change.Lobby, change.Name);
        }
    }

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

        // Listed in the order published, across processes too: a tick of the clock, but never one already used.
        _order = Math.Max(_order + 1, DateTime.UtcNow.Ticks);
        var session = new LobbySession(lobby, info, owner, _order);
        byName[NameSkeleton.Of(info.Name)] = session;
        owner.Owned.Add(session);
        SessionCount++;
        _byAddress[info.HostAddress] = SessionsFrom(info.HostAddress) + 1;
        MarkChanged(lobby, info.Name);
    }

    /// <summary>Gives a published session its join code; it is shared from then on (the other processes find it by name and by code).</summary>
    public void SetCode(LobbySession session, string code)
    {
        session.Code = code;
        store?.Put(session.Lobby, session.Info, session.Order, code);
    }

    /// <summary>A session another process lists, found by its join code: its lobby and listing, or null.</summary>
    public (string Lobby, SessionInfo Info)? FindRemoteByCode(string code) =>
        _remoteCodes.TryGetValue(code, out var at) && _remote.TryGetValue(at.Lobby, out var byName) && byName.TryGetValue(at.Key, out var listing)
            ? (at.Lobby, listing.Info)
            : null;

    public void Replace(LobbySession session, SessionInfo info)
    {
        if (session.Info == info)
        {
            return;
        }

        session.Info = info;
        store?.Put(session.Lobby, info, session.Order, session.Code);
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

            store?.Remove(session.Lobby, session.Info.Name);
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

    private sealed record RemoteListing(string Owner, SessionInfo Info, long Order, string Code);
}
