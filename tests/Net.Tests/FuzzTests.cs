/*
 * Sends mutated packets at a session host and at the lobby server and checks that both keep
 * running with their state intact. Each test starts from well-formed seed packets, alters them
 * with PacketMutator and steps the rig at intervals so the receiver can work through them. The
 * final counter of dropped messages proves that packets arrived and were rejected.
 */
using System.Net;
using Engine.Mathematics;
using Net.Sessions;
using Net.Transport;

namespace Net.Tests;

public sealed class FuzzTests
{
    /// <summary>
    /// Shared out in turn over the seeds: 25,000 for each of the four in the session test, about
    /// 33,333 for each of three in the lobby test.
    /// </summary>
    private const int Packets = 100_000;

    [Fact]
    public void Random_and_mutated_packets_change_no_state_and_crash_nothing()
    {
        using var rig = new NetRig();
        var host = rig.NewPeer("Host");
        rig.Start(host, SessionMode.Host, "Fuzzed");
        rig.StepUntil(() => host.Handle.IsRunning, "the host");
        var attacker = rig.NewPeer("Attacker");
        rig.Start(attacker, SessionMode.Client, "Fuzzed");
        rig.StepUntil(() => attacker.Handle.IsRunning, "the attacker to join");
        host.Host.Engine.MakeCurrent();
        var record = host.Handle.Spawn(rig.PlayerTemplate, Vec3.Zero, Quat.Identity, host.Handle.LocalPlayer)!.GetComponent<TestPlayer>()!;
        record.Score = 5;
        rig.StepUntil(() => attacker.Handle.Objects.Count == 1, "the record on the attacker");
        // The seeds carry the id of a live object, so packets are not turned away merely for
        // naming an unknown one.
        var id = attacker.Handle.Objects[0].Id;

        // A fixed seed makes a failing run repeatable.
        var random = new Random(1234);
        byte[][] seeds =
        [
            new PacketWriter().Byte(21).UInt(id).Byte(0).Byte(1).Bytes(new byte[] { 1 }).ToArray(),
            new PacketWriter().Byte(20).Count(1).Int(5).Bytes(new byte[4]).ToArray(),
            new PacketWriter().Byte(6).VarUInt(1).VarUInt((1 << 2) | 1).VarInt((int)id).VarUInt(2).Byte(1).VarInt(1).ToArray(),
            new PacketWriter().Byte(3).Text("TestLobby", 128).ToArray(),
        ];
        for (var i = 0; i < Packets; i++)
        {
            // Unreliable sending spares the sender from tracking and repeating 100,000 packets.
            attacker.Handle.SendRawToHost(PacketMutator.Mutate(random, seeds[i % seeds.Length]), reliable: false);
            // True for i = 0 and then every 2,000 packets, 50 times in all.
            if (i % 2000 == 0)
            {
                rig.StepAll();
            }
        }

        rig.StepAll(60);
        Assert.True(host.Handle.IsRunning);
        Assert.Equal(5, record.Score);
        Assert.False(record.IsReady);
        // The host and the sending client are both still in the session, so bad packets do not
        // cost the sender its place.
        Assert.Equal(2, host.Handle.Players.Count);
        // Without this the test would also pass if no packet had reached the host.
        Assert.True(host.Handle.DroppedMessages > 0);
    }

    [Fact]
    public void The_lobby_server_survives_random_packets_and_keeps_its_sessions()
    {
        using var rig = new NetRig();
        var host = rig.NewPeer("Host");
        rig.Start(host, SessionMode.Host, "Kept");
        rig.StepUntil(() => host.Handle.IsRunning, "the host");
        var random = new Random(99);
        using var endpoint = new UdpEndpoint(rig.Settings, rig.LobbyHost.Engine.Log, "Fuzzer");
        endpoint.StartClient();
        // A proper lobby handshake comes first, so that the mutated packets arrive over an
        // accepted connection.
        var peer = endpoint.Connect(new IPEndPoint(IPAddress.Loopback, rig.Settings.LobbyPort),
            new Handshake(HandshakeKind.Lobby, NetworkSettings.CurrentProtocolVersion, string.Empty, []).Encode())!;
        // This endpoint belongs to the test and is polled by hand. The session host is the first
        // lobby client, the fuzzer the second.
        rig.StepUntil(() => { endpoint.Poll(); return rig.Lobby.ClientCount == 2; }, "the fuzzer to connect");
        byte[][] seeds =
        [
            new PacketWriter().Byte(4).Text("Kept", 128).Byte(1).Bool(false).Bool(false).ToArray(),
            new PacketWriter().Byte(6).Int(1).Text("TestLobby", 128).Text("Kept", 128).ToArray(),
            new PacketWriter().Byte(5).Text("Kept", 128).ToArray(),
        ];
        for (var i = 0; i < Packets; i++)
        {
            var writer = new PacketWriter();
            // The mutated bytes are put into a fresh writer as they are, because Send takes a
            // writer and not an array.
            writer.Data.Put(PacketMutator.Mutate(random, seeds[i % seeds.Length]));
            endpoint.Send(peer, writer, LiteNetLib.DeliveryMethod.Unreliable);
            if (i % 2000 == 0)
            {
                endpoint.Poll();
                rig.StepAll();
            }
        }

        rig.StepAll(60);
        Assert.True(rig.Lobby.IsRunning);
        // The seeds name this very session, so it must be neither removed, closed nor joined by a
        // second one.
        var session = Assert.Single(rig.Lobby.SessionsOf(NetRig.LobbyName));
        Assert.True(session.IsOpen);
        Assert.True(rig.Lobby.DroppedMessages > 0);
    }
}
