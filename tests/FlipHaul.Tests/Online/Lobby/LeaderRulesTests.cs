/*
 * Tests the rules by which a host admits, removes and obeys players. The first three tests run
 * real peers: a command goes out through RPC_RoomCommand on a player's own roster entry, and the
 * test waits until its effect or refusal shows before checking state. The last two call
 * RoomAccess.Check directly with tokens and an address, where null means admitted and a
 * RefusalCode means turned away. Bans and guess limits are timed by a replaceable Clock, so the
 * tests move time forward by hand.
 */
using System.Net;
using FlipHaul.Online.Players;
using FlipHaul.Online.Preferences;
using FlipHaul.Online.Session;
using Net.Sessions;
using Net.Transport;

namespace FlipHaul.Tests.Online.Lobby;

/// <summary>The host's rules for the leader's commands: who may give them, and what a removal, a new leader and a password do.</summary>
public sealed class LeaderRulesTests
{
    /// <summary>
    /// The number by which commands name a player. The peer must already have its own roster entry.
    /// </summary>
    private static int IdOf(OnlinePeer peer) => peer.Roster.Local!.Object!.InputAuthority.Value;

    /// <summary>
    /// Joins again after a session has ended. The launcher first has to be connected to the lobby
    /// with a runner that is not running, so the join waits for that state.
    /// </summary>
    private static void Rejoin(OnlineRig rig, OnlinePeer peer)
    {
        peer.Engine.MakeCurrent();
        peer.Launcher.RefreshLobby();
        rig.StepUntil(() => peer.Status == ConnectionStatus.Connected && peer.Launcher.Runner is { IsRunning: false }, "the lobby browsed again");
        OnlineRig.Join(peer, "Room");
    }

    [Fact]
    public void A_removed_player_is_told_why_is_kept_out_for_the_ban_and_gets_back_in_after_it()
    {
        using var rig = new OnlineRig();
        var ann = rig.NewHostPeer("Ann");
        var bob = rig.JoinPeer("Bob");
        rig.StepUntil(() => ann.RecordOf("Bob") is not null, "Bob's name on the host");
        var now = new DateTime(2030, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        // The lambda captures the variable, not its value, so raising now further down moves the
        // host's clock too.
        RoomAccess.Of(ann.Engine).Clock = () => now;
        var ended = new List<ShutdownReason>();
        bob.Launcher.SessionEnded += ended.Add;

        ann.Roster.Local!.RPC_RoomCommand(RoomCommand.Kick, IdOf(bob));
        // Waits for both ends: Bob has heard the reason and the host has dropped him from its
        // roster.
        rig.StepUntil(() => ended.Count == 1 && ann.Roster.Players.Count == 1, "Bob removed");
        Assert.Equal(ShutdownReason.Kicked, ended[0]);
        Assert.True(ann.Logged("Removed from the lobby: Bob"));

        Rejoin(rig, bob);
        rig.StepUntil(() => ended.Count == 2, "the second join refused");
        Assert.Equal(ShutdownReason.Banned, ended[1]);
        Assert.Single(ann.Roster.Players);

        // One second past the ban, so the result does not hang on how the exact limit is treated.
        now += RoomAccess.BanTime + TimeSpan.FromSeconds(1);
        Rejoin(rig, bob);
        rig.StepUntil(() => bob.Roster.Local is { Object.IsValid: true } && ann.Roster.Players.Count == 2, "Bob back in after the ban");
    }

    [Fact]
    public void Only_the_leader_commands_the_lead_passes_to_a_client_who_then_picks_the_track_and_it_returns_to_the_host_when_that_client_leaves()
    {
        using var rig = new OnlineRig();
        var ann = rig.NewHostPeer("Ann");
        var bob = rig.JoinPeer("Bob");
        var cid = rig.JoinPeer("Cid");
        var cidId = IdOf(cid);

        // Bob does not lead: none of his commands changes anything.
        var bobs = bob.Roster.Local!;
        bobs.RPC_RoomCommand(RoomCommand.Kick, cidId);
        bobs.RPC_RoomCommand(RoomCommand.PassLead, IdOf(bob));
        bobs.RPC_RoomCommand(RoomCommand.SetTrack, 0);
        bobs.RPC_RoomCommand(RoomCommand.SetPassword, 0, JoinToken.PasswordHash("Room", "mine"));
        // Waiting for one refusal per command shows that all four reached the host. Without it the
        // unchanged state below could just mean that they had not arrived yet.
        rig.StepUntil(() => ann.Host.Capture.Entries.Count(e => e.Message.Contains("does not lead the lobby", StringComparison.Ordinal)) == 4, "four refusals");
        Assert.Equal((3, 1, 1, false), (ann.Roster.Players.Count, ann.Settings!.LeaderId, ann.Settings.TrackId, ann.Settings.HasPassword));

        ann.Roster.Local!.RPC_RoomCommand(RoomCommand.PassLead, cidId);
        // Each machine works out the leader for itself, so all three are asked.
        rig.StepUntil(() => new[] { ann, bob, cid }.All(p => RoomLead.LeaderOf(p.Engine).Value == cidId), "Cid leading on every machine");
        Assert.True(RoomLead.Leads(cid.Engine, cid.Roster.Local));
        Assert.False(RoomLead.Leads(ann.Engine, ann.Roster.Local));

        // The host no longer leads: its own commands are refused like anyone's.
        ann.Roster.Local!.RPC_RoomCommand(RoomCommand.Kick, IdOf(bob));
        cid.Roster.Local!.RPC_RoomCommand(RoomCommand.SetTrack, 0);
        // No such game type is offered. Even the leader's command is refused then, and the type
        // stays at 1.
        cid.Roster.Local.RPC_RoomCommand(RoomCommand.SetGameType, 99);
        rig.StepUntil(() => bob.Settings!.TrackId == 0, "Cid's track on Bob's machine");
        Assert.Equal(3, ann.Roster.Players.Count);
        Assert.Equal(1, ann.Settings!.GameTypeId);
        Assert.True(ann.Logged("outside what the lobby offers"));

        cid.Engine.MakeCurrent();
        cid.Launcher.LeaveSession();
        rig.StepUntil(() => ann.Roster.Players.Count == 2 && bob.Roster.Players.Count == 2, "Cid gone");
        // When the leading client leaves, the lead falls back to the host, on the remaining client
        // as well.
        Assert.Equal(PlayerId.Host, RoomLead.LeaderOf(ann.Engine));
        Assert.Equal(PlayerId.Host, RoomLead.LeaderOf(bob.Engine));
    }

    [Fact]
    public void A_room_with_a_password_lets_in_only_a_join_that_carries_it()
    {
        using var rig = new OnlineRig();
        var ann = rig.NewHostPeer("Ann");
        // The command carries a hash made from the room name and the password, not the typed text.
        ann.Roster.Local!.RPC_RoomCommand(RoomCommand.SetPassword, 0, JoinToken.PasswordHash("Room", "tea for two"));
        rig.StepUntil(() => ann.Settings!.HasPassword, "the password set");
        Assert.False(ann.Logged("tea for two"), "the password is never logged");

        var dee = rig.Browse("Dee");
        var ended = new List<ShutdownReason>();
        dee.Launcher.SessionEnded += ended.Add;
        var client = OnlinePreferences.Of(dee.Engine).Client;
        // An empty and a wrong password end with the same reason. Only the first try can join
        // straight from browsing; after a refusal Dee has to go through Rejoin.
        foreach (var (typed, count) in new[] { (string.Empty, 1), ("tea for one", 2) })
        {
            client.RoomPassword = typed;
            if (count > 1)
            {
                Rejoin(rig, dee);
            }
            else
            {
                OnlineRig.Join(dee, "Room");
            }

            rig.StepUntil(() => ended.Count == count, "the refusal of password '" + typed + "'");
            Assert.Equal(ShutdownReason.PasswordRequired, ended[^1]);
        }

        client.RoomPassword = "tea for two";
        Rejoin(rig, dee);
        rig.StepUntil(() => dee.Roster.Local is { Object.IsValid: true } && ann.Roster.Players.Count == 2, "Dee in with the password");
        Assert.True(dee.Settings!.HasPassword);

        // An empty hash removes the password.
        ann.Roster.Local.RPC_RoomCommand(RoomCommand.SetPassword, 0, []);
        rig.StepUntil(() => !dee.Settings!.HasPassword, "the password cleared on Dee's machine");
    }

    private static readonly IPEndPoint Far = new(IPAddress.Parse("10.0.0.9"), 4000);

    /// <summary>
    /// Malformed tokens of 0, 4, 17 and 22 bytes; the third also starts with a version other than
    /// the current one.
    /// </summary>
    public static TheoryData<string, byte[]> Tokens => new()
    {
        { "none", [] },
        { "too short", [JoinToken.Version, 1, 2, 3] },
        { "another version", [9, .. new byte[16]] },
        { "a hash cut short", [JoinToken.Version, .. new byte[16], .. new byte[5]] },
    };

    [Theory]
    [MemberData(nameof(Tokens))]
    public void A_token_of_another_shape_gets_in_only_where_no_password_is_asked(string what, byte[] token)
    {
        var access = new RoomAccess();
        // Checked before a password is set: without one, the shape of the token does not matter.
        Assert.True(access.Check(Far, token) is null, what);
        access.SetPasswordHash(JoinToken.PasswordHash("Room", "pw"));
        Assert.Equal(RefusalCode.PasswordWrong, access.Check(Far, token));
    }

    [Fact]
    public void Wrong_passwords_from_one_address_run_out_and_then_even_the_right_one_waits_the_window()
    {
        var now = new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var access = new RoomAccess { Clock = () => now };
        access.SetPasswordHash(JoinToken.PasswordHash("Room", "right"));
        var ticket = new string('a', 32);
        // The tokens share one ticket and differ only in the password hash, so the password alone
        // decides the outcome.
        byte[] Token(string password) => JoinToken.Encode(ticket, JoinToken.PasswordHash("Room", password));

        // Uses up exactly the allowed number of guesses, each of them still answered as a wrong
        // password.
        for (var i = 0; i < RoomAccess.GuessesAllowed; i++)
        {
            Assert.Equal(RefusalCode.PasswordWrong, access.Check(Far, Token("wrong" + i)));
        }

        // The right password now gets the same answer as a wrong one, so the reply does not reveal
        // a correct guess.
        Assert.Equal(RefusalCode.PasswordWrong, access.Check(Far, Token("right")));
        // Guesses are counted per address: another one, even with the same port, gets in at once.
        Assert.Null(access.Check(new IPEndPoint(IPAddress.Parse("10.0.0.10"), 4000), Token("right")));
        now += RoomAccess.GuessWindow + TimeSpan.FromSeconds(1);
        Assert.Null(access.Check(Far, Token("right")));
    }
}
