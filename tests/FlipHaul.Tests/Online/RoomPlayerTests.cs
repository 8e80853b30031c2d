/*
 * Tests the networked player record and the roster that lists it, mostly with several engines run
 * in one process by OnlineRig. A typical test hosts as Ann, joins Bob, waits until the records it
 * needs have arrived, makes one engine current, calls an RPC on a record and steps until the
 * effect shows elsewhere. Together they pin down who may change a record, how the host corrects
 * names and car indexes, how chat is limited on both sides, and when roster events fire.
 */
using Engine.Core;
using Engine.Hosting;
using FlipHaul.Online.Match;
using FlipHaul.Online.Players;
using FlipHaul.Online.Preferences;

namespace FlipHaul.Tests.Online;

public sealed class RoomPlayerTests
{
    [Theory]
    [InlineData("IsReady")]
    [InlineData("Username")]
    [InlineData("HasFinished")]
    [InlineData("Kart")]
    [InlineData("GameState")]
    [InlineData("KartId")]
    public void A_property_outside_the_spawned_lifetime_fails_naming_class_and_property(string property)
    {
        var host = new HeadlessHost();
        // The component is added to an object but never spawned on a network, which is the state
        // the getters must reject.
        var record = new GameObject("Record", host.Engine).AddComponent<RoomPlayer>();
        var getter = typeof(RoomPlayer).GetProperty(property)!;

        // Reflection wraps what a getter throws in a TargetInvocationException, so the real error
        // is the inner one.
        var error = Assert.Throws<System.Reflection.TargetInvocationException>(() => getter.GetValue(record)).InnerException;

        Assert.IsType<InvalidOperationException>(error);
        Assert.Equal($"Error when accessing RoomPlayer.{property}. Networked properties can only be accessed when Spawned() has been called.", error!.Message);
        host.Engine.Shutdown();
    }

    [Fact]
    public void A_settings_property_outside_the_spawned_lifetime_fails_the_same_way()
    {
        var host = new HeadlessHost();
        var settings = new GameObject("Settings", host.Engine).AddComponent<GameManager>();
        var error = Assert.Throws<InvalidOperationException>(() => settings.LobbyName);
        Assert.Equal("Error when accessing GameManager.LobbyName. Networked properties can only be accessed when Spawned() has been called.", error.Message);
        host.Engine.Shutdown();
    }

    [Fact]
    public void The_hosts_own_record_has_its_name_and_car_when_it_joins_the_list()
    {
        using var rig = new OnlineRig();
        // NewPeer rather than NewHostPeer, because the handler below must be attached before
        // hosting spawns the record.
        var host = rig.NewPeer("Ann", kartId: 1);
        OnlinePreferences.Of(host.Engine).Server.LobbyName = "Room";
        var seen = new List<(string Name, int Kart, bool Listed)>();
        // Values are copied inside the event, so the assertion sees the record as it was at that
        // moment and not as it became later.
        host.Roster.PlayerJoined += p => seen.Add((p.Username, p.KartId, host.Roster.Players.Contains(p)));

        host.Engine.MakeCurrent();
        host.Launcher.SetCreateLobby();
        host.Launcher.JoinOrCreateLobby();
        rig.StepUntil(() => seen.Count == 1, "the host's record");

        Assert.Equal(("Ann", 1, true), seen[0]);
    }

    [Fact]
    public void The_ready_flag_goes_through_the_host_and_every_machine_hears_of_the_change()
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann");
        var client = rig.JoinPeer("Bob");
        // JoinPeer waits only for the client's own record, so the names on both sides need a wait
        // of their own.
        rig.StepUntil(() => host.RecordOf("Bob") is not null && client.RecordOf("Ann") is not null, "both names");
        var hostHeard = new List<string>();
        var clientHeard = new List<string>();
        host.Roster.PlayerChanged += p => hostHeard.Add(p.Username);
        client.Roster.PlayerChanged += p => clientHeard.Add(p.Username);

        client.Engine.MakeCurrent();
        Assert.True(client.Roster.Local!.RPC_ChangeReadyState(true));
        // The call was accepted, but no frame has run yet: the flag changes only once the host's
        // state comes back.
        Assert.False(client.Roster.Local.IsReady);
        rig.StepUntil(() => client.Roster.Local.IsReady, "the ready flag back from the host");

        Assert.True(host.RecordOf("Bob")!.IsReady);
        Assert.Contains("Bob", hostHeard);
        Assert.Contains("Bob", clientHeard);
        Assert.True(host.Logged("ready state to True"));
    }

    [Fact]
    public void Calls_on_another_players_record_are_refused_and_change_nothing()
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann");
        var client = rig.JoinPeer("Bob");
        rig.StepUntil(() => client.RecordOf("Ann") is not null, "the host's record on the client");
        var hosts = client.RecordOf("Ann")!;

        client.Engine.MakeCurrent();
        Assert.False(hosts.RPC_ChangeReadyState(true));
        Assert.False(hosts.RPC_SetPlayerStats("Mallory", 2));
        Assert.False(hosts.RPC_SetKartId(2));
        // Twenty frames give a call that was sent after all time to reach the host and show up in
        // the checks below.
        rig.StepAll(20);

        Assert.True(client.Logged("the local simulation may not send it"));
        var onHost = host.Roster.Local!;
        Assert.Equal(("Ann", false, 0), (onHost.Username, onHost.IsReady, onHost.KartId));
    }

    /// <summary>
    /// The rig's catalogue has three cars, so 2 is the last valid index and is kept, while 3, -1
    /// and int.MaxValue become 0 and are logged.
    /// </summary>
    [Theory]
    [InlineData(2, 2, false)]
    [InlineData(3, 0, true)]
    [InlineData(-1, 0, true)]
    [InlineData(int.MaxValue, 0, true)]
    public void A_car_index_from_a_peer_outside_the_catalogue_becomes_the_first_car(int asked, int expected, bool warned)
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann");
        // Starting from car 1 makes both expected results, 2 and 0, visible changes.
        var client = rig.JoinPeer("Bob", kartId: 1);
        rig.StepUntil(() => host.RecordOf("Bob") is { KartId: 1 }, "the first car choice");

        client.Engine.MakeCurrent();
        client.Roster.Local!.RPC_SetKartId(asked);
        // Sent after the car choice as a marker: once the ready flag shows on the host, the
        // earlier call has been handled too, even when its result is a replaced index.
        client.Roster.Local.RPC_ChangeReadyState(true);
        rig.StepUntil(() => host.RecordOf("Bob")!.IsReady, "both calls to arrive");

        Assert.Equal(expected, host.RecordOf("Bob")!.KartId);
        Assert.Equal(warned, host.Logged($"asked for car {asked}"));
    }

    [Fact]
    public void A_car_chosen_in_the_menu_during_the_lobby_reaches_the_host()
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann");
        var client = rig.JoinPeer("Bob", kartId: 1);
        rig.StepUntil(() => host.RecordOf("Bob") is { KartId: 1 }, "the first choice");

        // Only the preference changes here and the test makes no RPC, so the running game has to
        // notice the new choice and send it.
        OnlinePreferences.Of(client.Engine).Client.KartId = 2;
        rig.StepUntil(() => host.RecordOf("Bob") is { KartId: 2 }, "the new choice on the host");
        rig.StepUntil(() => client.Roster.Local!.KartId == 2, "the new choice back on the client");
    }

    [Fact]
    public void A_long_name_arrives_cut_at_32_whole_characters()
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann");
        // 31 letters and two emoji, each emoji being two UTF-16 units. Cutting at 32 whole
        // characters keeps the first emoji complete, giving 33 units; a cut at 32 units would
        // split it.
        var name = new string('x', 31) + "\U0001F600\U0001F600tail";
        var client = rig.JoinPeer(name);
        var expected = new string('x', 31) + "\U0001F600";
        rig.StepUntil(() => host.RecordOf(expected) is not null && client.RecordOf(expected) is not null, "the fitted name");
    }

    /// <summary>
    /// The second row gives both players the same name, so a machine that recognised its own
    /// messages by name would wrongly mark Sam's line as sent on the host.
    /// </summary>
    [Theory]
    [InlineData("Ann", "Bob", false)]
    [InlineData("Sam", "Sam", false)]
    public void Chat_is_shown_as_sent_only_on_the_senders_own_machine_whatever_the_names(string hostName, string clientName, bool hostSeesOwn)
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer(hostName);
        var client = rig.JoinPeer(clientName);
        rig.StepUntil(() => NamesKnown(host) && NamesKnown(client), "both names on both machines");

        client.Engine.MakeCurrent();
        client.Roster.Local!.RPC_InGameMessage("hello");
        rig.StepUntil(() => host.Views.Chat.Count == 1, "the message on the host");

        Assert.Equal((clientName, "hello", hostSeesOwn), host.Views.Chat[0]);
        Assert.Equal((clientName, "hello", true), client.Views.Chat[0]);
    }

    [Fact]
    public void The_host_cleans_a_peers_name_that_no_nickname_input_cleaned()
    {
        var blocked = BlockedWord();
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann");
        // The name is written straight into the preferences, bypassing any nickname input. The
        // expected result is plain Bob, so the space before the removed word must go as well.
        var client = rig.JoinPeer($"Bob {blocked}");
        rig.StepUntil(() => host.RecordOf("Bob") is not null && client.RecordOf("Bob") is not null, "the cleaned name on both machines");
        Assert.Null(host.RecordOf($"Bob {blocked}"));
    }

    /// <summary>A word the shipped list blocks (any case).</summary>
    private static string BlockedWord()
    {
        const string Word = "Bastard";
        var list = FlipHaul.GameServices.Moderation.BlockList.Parse(File.ReadAllText(FlipHaul.Online.Moderation.ProfanityFilter.DefaultBlockListPath));
        // Confirms that the list blocks the word, so a changed list fails here and not as a
        // timeout in the name test.
        Assert.Equal(string.Empty, list.Clean(Word, string.Empty));
        return Word;
    }

    [Fact]
    public void Chat_past_a_few_a_second_is_held_back_on_the_sender_who_is_told()
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann");
        var client = rig.JoinPeer("Bob");
        rig.StepUntil(() => NamesKnown(host) && NamesKnown(client), "both names on both machines");

        client.Engine.MakeCurrent();
        // ToList makes all twenty calls now, with no frame between them. Left lazy, they would run
        // only when counted below, and the wait for the host would time out.
        var sent = Enumerable.Range(0, 20).Select(i => client.Roster.Local!.RPC_InGameMessage($"spam {i}")).ToList();
        rig.StepUntil(() => host.Views.Chat.Count >= (int)RoomPlayer.ChatBurst, "the burst on the host");
        // The wait above ends as soon as the burst is reached; these extra frames would reveal
        // messages beyond it.
        rig.StepAll(20);

        Assert.Equal((int)RoomPlayer.ChatBurst, sent.Count(s => s));
        Assert.Equal((int)RoomPlayer.ChatBurst, host.Views.Chat.Count);
        // The notice may be shown several times, so repeats are collapsed and just its text is
        // checked.
        Assert.Equal(RoomPlayer.ChatTooFastText, Assert.Single(client.Views.Notices.Distinct()));
    }

    [Fact]
    public void A_game_that_ignores_its_own_chat_limit_reaches_the_others_only_at_the_hosts_rate()
    {
        const double PerSecond = 430, Seconds = 2;
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann");
        var spammer = rig.JoinPeer("Bob");
        var third = rig.JoinPeer("Cy");
        OnlinePeer[] machines = [host, spammer, third];
        // Names are checked as well as counts, since a record can be listed before its name has
        // arrived.
        rig.StepUntil(() => machines.All(m => m.Roster.Players.Count == 3 && m.Roster.Players.All(p => p.Username.Length > 0)), "all three names on all three machines");

        // A modified game calls the chat past the limit its own game holds to, as fast as a flood would.
        var sendRpc = typeof(Net.Objects.NetworkedComponent).GetMethod("SendRpc", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var record = spammer.Roster.Local!;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var sent = 0;
        // Sends 430 × 2 = 860 messages in total, stepping the machines between batches.
        while (sent < PerSecond * Seconds)
        {
            // StepAll leaves the third machine's engine current, so the sender's must be restored
            // in each round.
            spammer.Engine.MakeCurrent();
            // Sends whatever is due by the clock: at 0.1 s, 43 messages in all. A slow frame is
            // made up for in the next batch, and the cap at two seconds stops the count at 860.
            for (; sent < Math.Min(clock.Elapsed.TotalSeconds, Seconds) * PerSecond; sent++)
            {
                // Built before the lambda, which would otherwise capture the counter itself and
                // could write a later number.
                var text = $"spam {sent}";
                sendRpc.Invoke(record, [RoomPlayer.RpcInGameMessage, (Action<Net.Transport.PacketWriter>)(w => w.Text(text, RoomPlayer.MaxMessageBytes))]);
            }

            rig.StepAll(1);
        }

        // Until nothing more arrives anywhere: the host's bucket refills for as long as the flood reaches it.
        var (last, still) = (-1, 0);
        rig.StepUntil(
            () =>
            {
                // Counts checks in a row where both machines still show the host's previous total.
                // Any new message, or a third machine lagging behind, resets it to 0.
                still = host.Views.Chat.Count == last && third.Views.Chat.Count == last ? still + 1 : 0;
                last = host.Views.Chat.Count;
                // At least 30, not exactly 30, because StepUntil evaluates the condition once more
                // after its loop and raises the counter again.
                return still >= 30;
            },
            "the chat to settle on the host and the third machine");
        // Read after the chat has settled, so the allowance below covers the whole time in which
        // the host could accept messages.
        var elapsed = clock.Elapsed.TotalSeconds;

        // The host takes the burst and then its rate; the third machine gets only what the host passed on.
        var allowed = RoomPlayer.HostChatRate.Burst + (RoomPlayer.HostChatRate.PerSecond * elapsed) + 1;
        Assert.InRange(host.Views.Chat.Count, (int)RoomPlayer.HostChatRate.Burst, (int)allowed);
        // The same texts in the same order, so the third machine neither misses a message the host
        // showed nor gets one it dropped.
        Assert.Equal(host.Views.Chat.Select(c => c.Message), third.Views.Chat.Select(c => c.Message));
        var drops = host.Host.Capture.Entries.Count(e => e.Message.Contains("RPC_InGameMessage", StringComparison.Ordinal));
        // Dropped calls must be logged, but far less often than they occur: for 3.4 s elapsed, at
        // most 2 × (3 + 2) = 10 entries.
        Assert.InRange(drops, 1, 2 * ((int)elapsed + 2));
    }

    [Fact]
    public void A_record_leaving_is_announced_before_it_leaves_the_list_and_is_no_longer_local()
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann");
        var client = rig.JoinPeer("Bob");
        rig.StepUntil(() => client.Roster.Players.Count == 2, "both records on the client");
        var stillListed = new List<bool>();
        // Records, while the event runs, whether the leaving player is still in the roster.
        client.Roster.PlayerLeft += p => stillListed.Add(client.Roster.Players.Contains(p));

        // The last step left the client's engine current, and removal is done on the host.
        host.Engine.MakeCurrent();
        RoomPlayer.RemovePlayer(host.Launcher.Runner!, client.Roster.Local!.Object!.InputAuthority);
        // No player has this id, so the call must leave the other records alone; Ann's is still
        // listed at the end.
        RoomPlayer.RemovePlayer(host.Launcher.Runner!, new Net.Sessions.PlayerId(77));
        rig.StepUntil(() => client.Roster.Players.Count == 1, "the record despawned on the client");

        // A single true means the event fired once, before the record was taken off the list.
        Assert.Equal([true], stillListed);
        Assert.Null(client.Roster.Local);
        Assert.Single(host.Roster.Players);
    }

    /// <summary>
    /// Fits two-player sessions only: a third record makes it false, which is why the three-machine
    /// test spells out its own condition.
    /// </summary>
    private static bool NamesKnown(OnlinePeer peer) => peer.Roster.Players.Count == 2 && peer.Roster.Players.All(p => p.Username.Length > 0);
}
