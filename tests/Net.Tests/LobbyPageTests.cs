/*
 * Checks what a lobby client sees when it views one page of the session list. Tests publish
 * sessions through SharedLobbies, open a viewer with a query, and read the last entry of the list
 * of pages that viewer has received. One test spans two servers and counts pushes, to show that a
 * page is sent again only when its own content or the total changes. Another sends a hand-built
 * query through a raw peer to reach values that must be refused.
 */
using Net.Lobby;
using Net.Tests.Hostile;

namespace Net.Tests;

/// <summary>Pages of a lobby's list, filtered, and pushed again only when the page a client views changes.</summary>
public sealed class LobbyPageTests
{
    /// <summary>Listed in this order; "Full" has no room, "Racing" is closed.</summary>
    private static readonly SessionInfo[] Fixture =
    [
        Session("Eu Dunes", "EU", gameType: 0, players: 1),
        Session("Us Dunes", "US", gameType: 0, players: 3),
        Session("Eu Laps", "EU", gameType: 1, players: 2),
        Session("Full", "EU", gameType: 0, players: 4),
        Session("Racing", "EU", gameType: 0, players: 1) with { IsOpen = false },
        Session("Eu Busy", "eu", gameType: 0, players: 3),
    ];

    /// <summary>
    /// Columns are region, game type, open only, fullest first, and the names expected in order. An
    /// empty region and a null game type match everything, and "Eu Busy" with region "eu" shows
    /// that case is ignored. Open only removes both "Full" (4 of 4 players) and "Racing" (closed).
    /// Fullest first then puts "Eu Busy" with 3 players ahead of "Eu Dunes" with 1.
    /// </summary>
    public static TheoryData<string, int?, bool, bool, string[]> Filters => new()
    {
        { "", null, false, false, ["Eu Dunes", "Us Dunes", "Eu Laps", "Full", "Racing", "Eu Busy"] },
        { "EU", null, false, false, ["Eu Dunes", "Eu Laps", "Full", "Racing", "Eu Busy"] },
        { "EU", 0, false, false, ["Eu Dunes", "Full", "Racing", "Eu Busy"] },
        { "EU", 0, true, false, ["Eu Dunes", "Eu Busy"] },
        { "EU", 0, true, true, ["Eu Busy", "Eu Dunes"] },
        { "", 1, false, false, ["Eu Laps"] },
        { "ASIA", null, false, false, [] },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void A_page_holds_the_sessions_that_match_its_filter_in_its_order(string region, int? gameType, bool openOnly, bool fullestFirst, string[] expected)
    {
        using var lobbies = new SharedLobbies(1, configure: o => o.MaxSessionsPerHost = 8);
        lobbies.PublishAll(0, Fixture);
        var (_, pages) = lobbies.Viewer(0, Query() with { Region = region, GameType = gameType, OpenOnly = openOnly, FullestFirst = fullestFirst });
        Assert.Equal(expected, pages[^1].Sessions.Select(s => s.Name));
        Assert.Equal(expected.Length, pages[^1].TotalCount);
    }

    /// <summary>
    /// Pages count from zero: 45 sessions at 20 a page make pages 0, 1 and 2, and the last holds 45
    /// - 40 = 5 rows starting at S40. Asking for page 9 gives page 2, and the reply carries the
    /// page served, not the one asked for.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 20, "S00")]
    [InlineData(2, 2, 5, "S40")]
    [InlineData(9, 2, 5, "S40")]
    public void Pages_cut_the_list_and_a_page_past_the_end_is_the_last(int asked, int page, int rows, string first)
    {
        using var lobbies = new SharedLobbies(1);
        lobbies.PublishAll(0, Enumerable.Range(0, 45).Select(i => Session($"S{i:00}", "EU", 0, 1)));
        var (_, pages) = lobbies.Viewer(0, Query() with { Page = asked, PageSize = 20 });
        Assert.Equal((page, 3, 45, rows, first), (pages[^1].Page, pages[^1].PageCount, pages[^1].TotalCount, pages[^1].Sessions.Count, pages[^1].Sessions[0].Name));
    }

    [Fact]
    public async Task Only_a_change_to_what_the_viewed_page_holds_is_pushed_and_a_session_hosted_through_another_server_counts()
    {
        using var lobbies = new SharedLobbies(2);
        var hosts = lobbies.PublishAll(0, Enumerable.Range(0, 6).Select(i => Session($"S{i}", "EU", 0, 1)));
        var (_, pages) = lobbies.Viewer(1, Query() with { Page = 1, PageSize = 2 });
        // The viewer is on server 1 while the sessions were published through server 0, so the
        // full total may take several polls to arrive.
        lobbies.PollUntil(() => pages[^1].TotalCount == 6);
        Assert.Equal(["S2", "S3"], pages[^1].Sessions.Select(s => s.Name));

        // A session of page 0 changes: the second page holds the same, nothing is sent.
        var (_, firstPages) = lobbies.Viewer(1, Query() with { PageSize = 2 });
        // Taken before the update, so that a later push to the second page shows up as a higher
        // count.
        var sent = pages.Count;
        hosts[0].Update("S0", 2, open: true, visible: true);
        // The first page's viewer acts as the signal that the change has reached server 1. Without
        // it, an unchanged count could just mean the news was still on its way.
        lobbies.PollUntil(() => firstPages[^1].Sessions[0].PlayerCount == 2);
        // Polling goes on for 300 ms so that an unwanted push has time to arrive before the count
        // is compared.
        var quiet = System.Diagnostics.Stopwatch.StartNew();
        lobbies.PollUntil(() => quiet.ElapsedMilliseconds > 300);
        Assert.Equal(sent, pages.Count);

        // A session listed after them: the page holds the same sessions, but the total went from 6 to 7.
        var other = lobbies.Client(0);
        var late = other.PublishAsync(NetRig.LobbyName, Session("Late", "US", 0, 1) with { GameType = 3 });
        lobbies.PollUntil(() => late.IsCompleted);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        lobbies.PollUntil(() => watch.ElapsedMilliseconds > 300);
        Assert.Equal(LobbyStatus.Ok, await late);
        // Exactly one push is expected: the page still shows S2 and S3, but its total is new.
        Assert.Equal(sent + 1, pages.Count);
        Assert.Equal(7, pages[^1].TotalCount);

        hosts[0].Unpublish("S3");
        // With S3 gone, S4 moves up from the third page to fill the second.
        lobbies.PollUntil(() => pages[^1].Sessions.Select(s => s.Name).SequenceEqual(["S2", "S4"]));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(51, 0)]
    [InlineData(20, 4)]
    public void A_query_out_of_range_is_dropped_and_the_connection_still_views_pages(int pageSize, byte flags)
    {
        using var lobbies = new SharedLobbies(1);
        lobbies.PublishAll(0, [Session("Kept", "EU", 0, 1)]);
        using var raw = new RawPeer(System.Net.IPAddress.Loopback);
        raw.Connect(lobbies.Servers[0].Port, RawPeer.LobbyHandshake());
        // The raw peer is polled by hand inside the condition, as its handshake needs both ends to
        // make progress.
        lobbies.PollUntil(() =>
        {
            raw.Poll();
            return raw.Connected;
        });
        // Read after the handshake, so the wait below can only be ended by a message dropped
        // later.
        var dropped = lobbies.Servers[0].DroppedMessages;
        // Written field by field because the page size and flags under test have to go out as they
        // are. Each row spoils one of the two: size 0, size 51, or flags 4 beside a size of 20.
        var bad = new Net.Transport.PacketWriter().Byte(11).Int(1).Bool(true).Text(NetRig.LobbyName, 128).Text("EU", 64)
            .Byte(0).Byte(flags).UShort(0).Byte((byte)pageSize);
        raw.Send(bad.ToArray());
        lobbies.PollUntil(() =>
        {
            raw.Poll();
            return lobbies.Servers[0].DroppedMessages > dropped;
        });
        // The refused query must not leave its sender registered as a viewer.
        Assert.Equal(0, lobbies.Servers[0].PageViewers);

        var (_, pages) = lobbies.Viewer(0, Query());
        Assert.Equal(["Kept"], pages[^1].Sessions.Select(s => s.Name));
    }

    private static LobbyPageQuery Query() => new() { Lobby = NetRig.LobbyName };

    private static SessionInfo Session(string name, string region, int gameType, int players) =>
        new() { Name = name, Region = region, GameType = gameType, PlayerCount = players, MaxPlayers = 4, HostPort = 4000 };
}
