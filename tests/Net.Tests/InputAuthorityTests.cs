/*
 * Runs a host and its clients as separate peers in one process and checks what each of them sees
 * after the host has decided something. NetRig creates the peers, and its stepping moves all of
 * them forward, so a change made on the host is awaited with StepUntil before it is asserted
 * elsewhere. Objects are matched across peers by id through Copy, and a peer's engine is made
 * current before its session is acted on.
 */
using System.Text;
using Engine.Mathematics;
using Net.Sessions;

namespace Net.Tests;

/// <summary>
/// The host hands an object's input from one player to another (or to none) on every machine,
/// and lets a game into a closed session only when its connection token is one the game accepts.
/// </summary>
public sealed class InputAuthorityTests
{
    [Fact]
    public void The_host_moves_an_objects_input_between_players_everywhere_and_an_object_given_away_outlives_its_player()
    {
        using var rig = new NetRig();
        var host = rig.NewPeer("Host");
        rig.Start(host, SessionMode.Host, "Hand");
        rig.StepUntil(() => host.Handle.IsRunning, "the host");
        var (ann, bob) = (rig.NewPeer("Ann"), rig.NewPeer("Bob"));
        rig.Start(ann, SessionMode.Client, "Hand");
        rig.Start(bob, SessionMode.Client, "Hand");
        rig.StepUntil(() => ann.Handle.IsRunning && bob.Handle.IsRunning && host.Handle.Players.Count == 3, "both clients in");

        host.Host.Engine.MakeCurrent();
        var obj = host.Handle.Spawn(rig.PlayerTemplate, Vec3.Zero, Quat.Identity, ann.Handle.LocalPlayer)!;
        // Both clients must have the object before Copy is used on them, since it throws when the
        // id is missing.
        rig.StepUntil(() => ann.Handle.Objects.Any(o => o.Id == obj.Id) && bob.Handle.Objects.Any(o => o.Id == obj.Id), "the object on both clients");
        NetworkedObjectOn(ann, obj.Id, o => Assert.True(o.HasInputAuthority));

        host.Handle.SetInputAuthority(obj, bob.Handle.LocalPlayer);
        rig.StepUntil(() => Copy(bob, obj.Id).HasInputAuthority && !Copy(ann, obj.Id).HasInputAuthority, "Bob's input on every machine");
        // One change on each machine, from Ann to Bob: being spawned with Ann's authority does not
        // count as a change.
        Assert.All(new[] { host, ann, bob }, p => Assert.Equal(1, Copy(p, obj.Id).GetComponent<TestPlayer>()!.AuthorityChanges));

        // Given to no one before Bob goes, the object stays when he does.
        host.Host.Engine.MakeCurrent();
        host.Handle.SetInputAuthority(obj, PlayerId.None);
        // Repeats the call on purpose: the count of 2 at the end (Ann to Bob, Bob to no one) shows
        // that setting the same player again is not a change.
        host.Handle.SetInputAuthority(obj, PlayerId.None);
        bob.Host.Engine.MakeCurrent();
        bob.Handle.Shutdown();
        rig.StepUntil(() => host.Handle.Players.Count == 2 && !Copy(ann, obj.Id).InputAuthority.IsValid, "Bob gone, the object with no player");
        // Further steps give a late removal of the object time to reach Ann before its presence is
        // asserted.
        rig.StepAll(20);
        Assert.True(obj.IsValid, "the host keeps the object given away");
        Assert.Contains(ann.Handle.Objects, o => o.Id == obj.Id);
        Assert.Equal(2, Copy(ann, obj.Id).GetComponent<TestPlayer>()!.AuthorityChanges);
    }

    [Theory]
    [InlineData("let-me-in", true)]
    [InlineData("guess", false)]
    [InlineData("", false)]
    public void A_closed_session_lets_in_only_a_request_whose_token_the_host_accepts(string token, bool admitted)
    {
        using var rig = new NetRig();
        var host = rig.NewPeer("Host");
        host.Recorder.TokenGate = t => Encoding.ASCII.GetString(t) == "let-me-in";
        rig.Start(host, SessionMode.Host, "Closed");
        rig.StepUntil(() => host.Handle.IsRunning, "the host");
        // Closed only after the host is running, so from here on the token decides about a
        // newcomer.
        host.Handle.IsOpen = false;

        var late = rig.NewPeer("Late");
        late.Host.Engine.MakeCurrent();
        var args = rig.Args(SessionMode.Client, "Closed", peer: late);
        args.ConnectionToken = Encoding.ASCII.GetBytes(token);
        late.Start = late.Handle.StartGame(args);
        // Waits for the start to complete, not for the session to run, because a refused client
        // never gets that far.
        rig.StepUntil(() => late.Start.IsCompleted, "the answer");

        Assert.Equal(admitted, late.Handle.IsRunning);
        if (admitted)
        {
            rig.StepUntil(() => host.Handle.Players.Count == 2, "the player on the host");
            // The host is the first player and the newcomer the second, and the host can still
            // read the token it was admitted with.
            Assert.Equal(token, Encoding.ASCII.GetString(host.Handle.ConnectionTokenOf(host.Handle.Players[1])));
        }
        else
        {
            Assert.Single(host.Handle.Players);
        }
    }

    /// <summary>
    /// Finds the peer's own copy of an object. Single also fails the test if a peer holds the same
    /// id twice.
    /// </summary>
    private static Objects.NetworkedObject Copy(Peer peer, uint id) => peer.Handle.Objects.Single(o => o.Id == id);

    private static void NetworkedObjectOn(Peer peer, uint id, Action<Objects.NetworkedObject> check) => check(Copy(peer, id));
}
