namespace Net.Lobby;

/// <summary>The page one connection views and what it was last sent of it.</summary>
internal sealed class PageView(int id, LobbyPageQuery query)
{
    private LobbyPage? _sent;

    public int Id { get; } = id;

    public LobbyPageQuery Query { get; } = query;

    /// <summary>The viewed page of <paramref name="matching"/>, its index held to the last page there is.</summary>
    public LobbyPage Next(List<SessionInfo> matching)
    {
        var size = Query.PageSize;
        var pages = Math.Max(1, (matching.Count + size - 1) / size);
        var page = Math.Min(Query.Page, pages - 1);
        var sessions = matching.Skip(page * size).Take(size).ToList();
        return new LobbyPage(Query.Lobby, page, pages, matching.Count, sessions);
    }

    /// <summary>Keeps <paramref name="page"/> as sent; true when it differs from what was sent before.</summary>
    public bool Take(LobbyPage page)
    {
        var differs = _sent is null || _sent.Page != page.Page || _sent.PageCount != page.PageCount
            || _sent.TotalCount != page.TotalCount || !_sent.Sessions.SequenceEqual(page.Sessions);
        if (differs)
        {
            _sent = page;
        }

        return differs;
    }
}
