using Engine.Mathematics;
using Net.Sessions;

namespace Net.Tests;

/// <summary>
/// The per-tick states beside the reliable frames: a word sent every tick goes unreliably, a word
/// whose every change must arrive goes reliably, and a client runs each tick with the reliable
/// state of exactly that tick, over a link that loses datagrams.
/// </summary>
public sealed class TickStreamTests
{
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.2)]
    public void Each_tick_a_client_runs_holds_the_hosts_reliable_words_of_that_tick_and_every_tick_words_never_older(double loss)
    {
        using var rig = new NetRig();
        var (host, client) = (rig.NewPeer("Host"), rig.NewPeer("Client"));
        rig.Start(host, SessionMode.Host, "GaugeRoom");
        rig.StepUntil(() => host.Handle.IsRunning, "the host");
        using var relay = new LossyRelay(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, host.Handle.LocalPort), loss, seed: 7);
        var args = rig.Args(SessionMode.Client, "GaugeRoom", peer: client);
        (args.LobbyName, args.Address, args.Port) = (null, System.Net.IPAddress.Loopback, relay.EndPoint.Port);
        client.Host.Engine.MakeCurrent();
        client.Handle.StartGame(args);
        rig.StepUntil(() => client.Handle.IsRunning, "the client through the relay");

        host.Host.Engine.MakeCurrent();
        var onHost = host.Handle.Spawn(rig.GaugeTemplate, Vec3.Zero, Quat.Identity)!.GetComponent<TickGauge>()!;
        rig.StepUntil(() => client.Handle.Objects.Count == 1, "the gauge on the client");
        var onClient = client.Handle.Objects[0].GetComponent<TickGauge>()!;
        rig.StepAll(360, pauseMs: 4);

        var hostCounted = onHost.Seen.ToDictionary(s => s.Tick, s => s.Counted);
        var seen = onClient.Seen.Where(s => hostCounted.ContainsKey(s.Tick)).ToList();
        // Every tick of the host runs once, in order, those whose datagram was lost as well, unless
        // more than 16 in a row were (a relay thread held up on a loaded machine): then the client
        // goes on from the new tick.
        Assert.True(seen.Count > 100, $"the client ran only {seen.Count} of the host's ticks");
        var gaps = seen.Zip(seen.Skip(1), (a, b) => b.Tick - a.Tick).ToList();
        Assert.All(gaps, gap => Assert.True(gap == 1 || gap > 17, $"a gap of {gap} ticks was not run through"));
        Assert.True(gaps.Count(g => g == 1) > gaps.Count * 0.9, "the client jumped over ticks again and again");

        // The reliable word of each tick, exactly: never late behind a lost datagram, never early.
        Assert.All(seen, s => Assert.Equal(hostCounted[s.Tick], s.Counted));

        // Every count the host made reached the client, in order, none skipped.
        var counts = onClient.Seen.Select(s => s.Counted).Distinct().ToList();
        Assert.Equal(Enumerable.Range(counts[0], counts.Count), counts);

        // The every-tick word is the host's of that very tick, or of an earlier one when that
        // tick's datagram was lost; it never goes back.
        var sources = seen.Select(s => s.EveryTick / 7).ToList();
        Assert.All(seen, s => Assert.True(s.EveryTick / 7 <= s.Tick, $"tick {s.Tick} held the word of tick {s.EveryTick / 7}"));
        Assert.True(sources.Zip(sources.Skip(1), (a, b) => b >= a).All(x => x), "the every-tick word went back to an older tick's");
        var exact = seen.Count(s => s.EveryTick == s.Tick * 7);
        Assert.True(exact > seen.Count * (loss > 0 ? 0.6 : 0.95), $"only {exact} of {seen.Count} ticks held their own every-tick word");
        if (loss > 0)
        {
            Assert.True(relay.Dropped > 40, $"the relay dropped only {relay.Dropped} datagrams");
        }

        Assert.Equal(0, client.Handle.DroppedMessages);
    }

    [Fact]
    public void A_tick_in_which_only_every_tick_words_change_sends_nothing_reliably()
    {
        using var rig = new NetRig();
        var (host, client) = (rig.NewPeer("Host"), rig.NewPeer("Client"));
        rig.Start(host, SessionMode.Host, "QuietRoom");
        rig.StepUntil(() => host.Handle.IsRunning, "the host");
        rig.Start(client, SessionMode.Client, "QuietRoom");
        rig.StepUntil(() => client.Handle.IsRunning, "the client");
        host.Host.Engine.MakeCurrent();
        var onHost = host.Handle.Spawn(rig.GaugeTemplate, Vec3.Zero, Quat.Identity)!.GetComponent<TickGauge>()!;
        onHost.CountEvery = 0;
        rig.StepUntil(() => client.Handle.Objects.Count == 1, "the gauge on the client");
        var onClient = client.Handle.Objects[0].GetComponent<TickGauge>()!;
        rig.StepAll(20);

        var reliable = host.Handle.ReliableMessagesSentTo(client.Handle.LocalPlayer);
        var ran = onClient.Seen.Count;
        rig.StepAll(100, pauseMs: 4);

        Assert.Equal(reliable, host.Handle.ReliableMessagesSentTo(client.Handle.LocalPlayer));
        Assert.True(onClient.Seen.Count - ran > 50, $"the client ran {onClient.Seen.Count - ran} ticks");
        Assert.Equal(onClient.Seen[^1].Tick * 7, onClient.Seen[^1].EveryTick);
    }

    [Fact]
    public void With_no_client_the_hosts_own_handlers_hear_of_each_change_of_an_every_tick_word()
    {
        using var rig = new NetRig();
        var host = rig.NewPeer("Host");
        rig.Start(host, SessionMode.Host, "AloneRoom");
        rig.StepUntil(() => host.Handle.IsRunning, "the host");
        host.Host.Engine.MakeCurrent();
        var gauge = host.Handle.Spawn(rig.GaugeTemplate, Vec3.Zero, Quat.Identity)!.GetComponent<TickGauge>()!;
        var tick = host.Handle.Tick;

        rig.StepAll(60, pauseMs: 4);

        Assert.InRange(gauge.EveryTickChanges, host.Handle.Tick - tick - 1, host.Handle.Tick - tick);
    }
}
