/*
 * Publishes 45 sessions through real lobby clients and browses them from one menu scene, to check
 * that the game holds a single page, fetches the next on request and receives changes to the page
 * it shows. Nothing runs in the background here: hosts, rig and menu advance only when the test
 * steps them, so each wait is a loop that polls them. The hosts finish publishing in their
 * constructor, before the menu opens, so the first page is full from the start.
 */
using System.Net;
using Engine.Input;
using Engine.UI;
using FlipHaul.Online.Lobby;
using Net.Lobby;
using Net.Transport;

namespace FlipHaul.Tests.Online.Lobby;

/// <summary>The lobby browser holds a page the lobby sends: turning the page asks the lobby, and a change on the page shown arrives by itself.</summary>
public sealed class ListPagesTests
{
    [Fact]
    public void The_list_shows_the_lobby_s_pages_Next_fetches_the_next_and_a_change_on_it_is_pushed()
    {
        using var rig = new OnlineRig();
        using var hosts = new Hosts(rig, 45);
        using var peer = new MenuPeer(rig.Settings, "Ann");
        peer.Tap(Key.Down);
        peer.Tap(Key.Enter);
        peer.Tap(Key.Down);
        peer.Tap(Key.Enter);
        Assert.True(peer.Logged("Lobby list ready"), peer.Log());
        var list = peer.Menu.list!;
        // With 20 rows to a page, 45 sessions make pages of 20, 20 and 5, hence three.
        Assert.True(Step(peer, rig, hosts, () => list.PageCount == 3 && list.Rows.Count == 20), peer.Log());

        // The game holds the page it shows, not the lobby's 45 sessions.
        Assert.Equal(20, list.Sessions.Count);
        Assert.Equal("S00", list.Rows[0].sessionInfo!.Name);
        Assert.Equal("Page 1 of 3", list.pageText!.Text);

        peer.Engine.MakeCurrent();
        // Next is selected directly and then pressed by key, so the test does not depend on how
        // many taps lead there.
        UISystem.Of(peer.Engine).Select(list.nextPageButton, showFocus: true);
        peer.Tap(Key.Enter);
        // Page counts from zero while the label and the log count from one: Page 1 is "Page 2 of
        // 3", and its first row is session 20.
        Assert.True(Step(peer, rig, hosts, () => list.Page == 1 && list.Rows[0].sessionInfo?.Name == "S20"), peer.Log());
        Assert.True(peer.Logged("Lobby list page 2 of 3"));
        Assert.Equal("Page 2 of 3", list.pageText.Text);

        // S25 is on the second page at row 25 - 20 = 5. Nothing is pressed after the update, so
        // 3/4 can appear only if the lobby pushes it.
        hosts.Update("S25", players: 3);
        Assert.True(Step(peer, rig, hosts, () => list.Rows[5].playerCountText?.Text == "3/4"), peer.Log());
    }

    /// <summary>
    /// Hosts go first, then the rig, then the menu, the direction in which an update travels. A
    /// timeout returns false rather than failing, so that the caller can attach the game's log.
    /// </summary>
    private static bool Step(MenuPeer peer, OnlineRig rig, Hosts hosts, Func<bool> done)
    {
        for (var i = 0; i < 1500 && !done(); i++)
        {
            hosts.Poll();
            rig.StepAll();
            peer.Engine.MakeCurrent();
            peer.Host.Step();
        }

        return done();
    }

    /// <summary>Sessions S00, S01, ... published in the rig's lobby by hosts of four sessions each, polled from the test.</summary>
    private sealed class Hosts : IDisposable
    {
        /// <summary>
        /// The order matters: the client at index n holds sessions 4n to 4n + 3, and Update relies
        /// on it.
        /// </summary>
        private readonly List<LobbyClient> _clients = [];

        public Hosts(OnlineRig rig, int count)
        {
            var endpoint = new IPEndPoint(IPAddress.Loopback, rig.Settings.LobbyPort);
            var published = new List<Task<LobbyStatus>>();
            for (var i = 0; i < count; i += 4)
            {
                // The client joins the list before the wait below, because Poll serves just the
                // listed clients and the connection needs polling to complete.
                var client = new LobbyClient(NetworkSettings.ForLoopbackTests(rig.Settings.LobbyPort), new Engine.Logging.Log());
                _clients.Add(client);
                var connected = client.ConnectAsync(endpoint);
                Until(rig, () => connected.IsCompleted);
                // The last client may get fewer than four: for 45 sessions the loop ends at i =
                // 44, where Min(4, 1) publishes S44 alone.
                published.AddRange(Enumerable.Range(i, Math.Min(4, count - i)).Select(s => client.PublishAsync(FlipHaul.Online.Session.GameLauncher.SessionLobbyName, Session($"S{s:00}", 1))));
            }

            Until(rig, () => published.All(p => p.IsCompleted));
            // Result is read only after each task has completed. Blocking on it earlier would
            // stall the thread that does the polling.
            Assert.All(published, p => Assert.Equal(LobbyStatus.Ok, p.Result));
        }

        /// <summary>
        /// The number in the name finds its client: "S25" gives 25 / 4 = 6, the client that
        /// published S24 to S27.
        /// </summary>
        public void Update(string name, int players) => _clients[int.Parse(name[1..]) / 4].Update(name, players, open: true, visible: true);

        public void Poll()
        {
            foreach (var client in _clients)
            {
                client.Poll();
                client.Flush();
            }
        }

        public void Dispose() => _clients.ForEach(c => c.Dispose());

        private void Until(OnlineRig rig, Func<bool> done)
        {
            for (var i = 0; i < 2000 && !done(); i++)
            {
                Poll();
                rig.StepAll();
            }

            Assert.True(done(), "the hosts did not get their sessions listed");
        }

        private static SessionInfo Session(string name, int players) =>
            new() { Name = name, Region = "US", PlayerCount = players, MaxPlayers = 4, HostPort = 4000 };
    }
}
