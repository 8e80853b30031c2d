using Net.Transport;

namespace Net.Lobby;

/// <summary>
/// The pages clients view, by lobby: after each poll, every viewer of a lobby that changed (and every
/// viewer that asked just now) gets its page again, but only when what the page holds (its sessions,
/// its place, the total) differs from what it was last sent. Each filter's list is built once a poll
/// however many view it.
/// </summary>
internal sealed class LobbyPageViews
{
    private readonly Dictionary<string, HashSet<LobbyPeer>> _viewers = new(StringComparer.Ordinal);
    private readonly HashSet<LobbyPeer> _fresh = new(ReferenceEqualityComparer.Instance);

    public int Count => _viewers.Values.Sum(v => v.Count);

    public void View(LobbyPeer peer, int viewId, LobbyPageQuery query)
    {
        Forget(peer);
        peer.View = new PageView(viewId, query);
        if (!_viewers.TryGetValue(query.Lobby, out var viewers))
        {
            viewers = new HashSet<LobbyPeer>(ReferenceEqualityComparer.Instance);
            _viewers[query.Lobby] = viewers;
        }

        viewers.Add(peer);
        _fresh.Add(peer);
    }

    public void Forget(LobbyPeer peer)
    {
        if (peer.View is { } view && _viewers.TryGetValue(view.Query.Lobby, out var viewers))
        {
            viewers.Remove(peer);
            if (viewers.Count == 0)
            {
                _viewers.Remove(view.Query.Lobby);
            }
        }

        peer.View = null;
        _fresh.Remove(peer);
    }

    /// <summary>The pages to send now, each with its viewer.</summary>
    public List<(LobbyPeer Viewer, PacketWriter Page)> Due(IEnumerable<string> changedLobbies, Func<string, List<SessionInfo>> visible)
    {
        var lobbies = changedLobbies.Where(_viewers.ContainsKey).ToHashSet(StringComparer.Ordinal);
        lobbies.UnionWith(_fresh.Select(p => p.View!.Query.Lobby));
        var due = new List<(LobbyPeer, PacketWriter)>();
        foreach (var lobby in lobbies)
        {
            var all = visible(lobby);
            var filtered = new Dictionary<(string, int?, bool, bool), List<SessionInfo>>();
            foreach (var viewer in _viewers[lobby])
            {
                var view = viewer.View!;
                if (!filtered.TryGetValue(view.Query.FilterKey, out var list))
                {
                    list = Filter(all, view.Query);
                    filtered[view.Query.FilterKey] = list;
                }

                if (view.Next(list) is { } page && (view.Take(page) || _fresh.Contains(viewer)))
                {
                    due.Add((viewer, Encode(view.Id, page)));
                }
            }
        }

        _fresh.Clear();
        return due;
    }

    private static List<SessionInfo> Filter(List<SessionInfo> all, LobbyPageQuery query)
    {
        var matching = all.Where(query.Matches);
        return query.FullestFirst ? [.. matching.OrderByDescending(s => s.PlayerCount)] : [.. matching];
    }

    private static PacketWriter Encode(int viewId, LobbyPage page)
    {
        var message = new PacketWriter().Byte((byte)LobbyMessage.Page).Int(viewId).Text(page.Lobby, NameRules.MaxNameBytes)
            .UShort((ushort)page.Page).UShort((ushort)page.PageCount).Int(page.TotalCount).Count(page.Sessions.Count);
        foreach (var session in page.Sessions)
        {
            session.Write(message);
        }

        return message;
    }

    /// <summary>Reads a page the lobby sent: its view number and the page.</summary>
    public static (int ViewId, LobbyPage Page) Read(PacketReader reader)
    {
        var viewId = reader.ReadInt();
        var lobby = reader.ReadText(NameRules.MaxNameBytes);
        var page = reader.ReadUShort();
        var pages = reader.ReadUShort();
        var total = reader.ReadInt();
        var sessions = new List<SessionInfo>();
        for (var i = reader.ReadCount(LobbyPageQuery.MaxPageSize, "Sessions of a page"); i > 0; i--)
        {
            sessions.Add(SessionInfo.Read(reader));
        }

        reader.ExpectEnd();
        if (total < sessions.Count || page >= Math.Max(1, (int)pages))
        {
            throw new MalformedMessageException($"A page {page} of {pages} with {sessions.Count} of {total} sessions.");
        }

        return (viewId, new LobbyPage(lobby, page, pages, total, sessions));
    }
}
