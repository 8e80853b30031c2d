/*
 * Cuts a session list into chunks in list order by measuring each record's encoded length, then
 * writes every chunk behind a header that repeats the same version and page count.
 */
using Net.Transport;

namespace Net.Lobby;

/// <summary>
/// A lobby's session list cut into pages that each fit a message:
/// kind, lobby name, list version, page index, page count, session count, sessions.
/// </summary>
internal static class LobbyListPages
{
    public const int MaxPages = 256;
    public const int MaxSessionsPerPage = 512;

    public static List<PacketWriter> Build(string lobby, IReadOnlyList<SessionInfo> sessions, int version, int pageBytes)
    {
        // The first chunk exists from the start, so an empty lobby still yields one page, with a
        // session count of 0.
        var chunks = new List<List<SessionInfo>> { new() };
        var size = 0;
        foreach (var session in sessions)
        {
            var probe = new PacketWriter();
            session.Write(probe);
            // A record larger than pageBytes gets a page of its own instead of leaving an empty
            // chunk before it. With pageBytes 100, records of 60, 50 and 40 bytes become 60 and 50
            // + 40.
            if (chunks[^1].Count > 0 && (size + probe.Length > pageBytes || chunks[^1].Count >= MaxSessionsPerPage))
            {
                chunks.Add([]);
                size = 0;
            }

            chunks[^1].Add(session);
            size += probe.Length;
        }

        var pages = new List<PacketWriter>(chunks.Count);
        for (var i = 0; i < chunks.Count && i < MaxPages; i++)
        {
            var page = new PacketWriter().Byte((byte)LobbyMessage.ListPage).Text(lobby, NameRules.MaxNameBytes)
                .Int(version).Count(i).Count(Math.Min(chunks.Count, MaxPages)).Count(chunks[i].Count);
            foreach (var session in chunks[i])
            {
                session.Write(page);
            }

            pages.Add(page);
        }

        return pages;
    }
}
