using Net.Transport;

namespace Net.Lobby;

/// <summary>Puts the pages of a pushed session list back together; a newer version replaces an unfinished one.</summary>
internal sealed class LobbyListAssembler
{
    private string? _lobby;
    private int _version;
    private List<SessionInfo>?[] _pages = [];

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
        return (lobby, all);
    }
}
