/*
 * Checks how messages from LiteNetLib's process-wide NetDebug.Logger reach the log, and when
 * UdpEndpoint installs and removes its adapter there. Since the logger is shared state, each test
 * stops its endpoints, and the second restores what it found.
 */
using Engine.Logging;
using LiteNetLib;
using Net.Transport;

namespace Net.Tests.Hostile;

/// <summary>The transport library's own messages: through our log, under its flood limit, and only while an endpoint runs.</summary>
[Collection(TransportLoggerCollection.Name)]
public sealed class TransportLogBridgeTests
{
    [Fact]
    public void A_flood_of_library_messages_becomes_a_line_and_a_count()
    {
        var capture = new CaptureLogSink();
        var log = new Log();
        log.AddSink(capture);
        using var endpoint = new UdpEndpoint(new NetworkSettings(), log, "Test");
        Assert.True(endpoint.StartClient());
        Assert.NotNull(NetDebug.Logger);

        // The text differs only in its number, so the flood must be recognised although no two
        // lines are equal. The first message is written out and the other 19,999 come as a count.
        for (var i = 0; i < 20_000; i++)
        {
            NetDebug.Logger!.WriteNet(NetLogLevel.Error, "bad packet {0}", i);
        }

        Thread.Sleep(1100);
        TransportLogBridge.FlushAll();
        var lines = capture.Messages(LogLevel.Warning).ToList();
        Assert.InRange(lines.Count, 2, 3);
        Assert.Contains("Error: bad packet 0", lines[0], StringComparison.Ordinal);
        Assert.Contains(lines, l => l.Contains("19999 more", StringComparison.Ordinal));
    }

    [Fact]
    public void The_adapter_goes_with_the_last_endpoint_and_leaves_a_foreign_logger_alone()
    {
        // Null unless an endpoint some other test left running still holds the adapter.
        var before = NetDebug.Logger;
        // The two endpoints have separate logs but share the one adapter.
        var log = new Log();
        var first = new UdpEndpoint(new NetworkSettings(), log, "First");
        var second = new UdpEndpoint(new NetworkSettings(), new Log(), "Second");
        first.StartClient();
        second.StartClient();
        var installed = NetDebug.Logger;
        // The second endpoint is still running, so the adapter must survive this stop.
        first.Stop();
        Assert.Same(installed, NetDebug.Logger);
        second.Stop();
        Assert.Same(before, NetDebug.Logger);

        var foreign = new ForeignLogger();
        NetDebug.Logger = foreign;
        Assert.NotNull(installed);
        // Whatever fails inside, the foreign logger must not stay behind for later tests. The
        // third endpoint is disposed at the end of this block, before the old logger returns.
        try
        {
            using var third = new UdpEndpoint(new NetworkSettings(), log, "Third");
            third.StartClient();
            Assert.Same(foreign, NetDebug.Logger);
        }
        finally
        {
            NetDebug.Logger = before;
        }
    }

    private sealed class ForeignLogger : INetLogger
    {
        public void WriteNet(NetLogLevel level, string str, params object[] args)
        {
        }
    }
}
