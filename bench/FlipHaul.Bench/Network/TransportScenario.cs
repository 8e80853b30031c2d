/*
 * Times messages between two UDP endpoints in one process, both driven by polling from this
 * thread. Each message carries its own send timestamp, and the server's receive handler turns it
 * into a delay in milliseconds. Messages go out one at a time, and the sorted delays give the
 * median and p95.
 */
using System.Diagnostics;
using System.Net;
using Engine.Logging;
using LiteNetLib;
using Net.Transport;

namespace FlipHaul.Bench.Network;

/// <summary>The transport's one-way time on loopback: a reliable message sent and flushed, until the receiver's poll sees it.</summary>
internal static class TransportScenario
{
    public static double Run(TextWriter output, int samples)
    {
        var settings = new NetworkSettings();
        var log = new Log();
        using var server = new UdpEndpoint(settings, log, "Bench server");
        using var client = new UdpEndpoint(settings, log, "Bench client");
        server.ConnectionRequested += request => request.Accept();
        var received = new List<double>();
        // The low half is read first, matching the order of sending. The uint cast stops a low
        // half with its top bit set, such as -1, from sign-extending over the high half.
        server.Received += (_, reader) => received.Add(Stopwatch.GetElapsedTime((uint)reader.ReadInt() | ((long)reader.ReadInt() << 32)).TotalMilliseconds);
        // Port 0 lets the system pick a free port, which LocalPort gives to the client below.
        server.Listen(IPAddress.Loopback, 0);
        client.StartClient();
        var peer = client.Connect(new IPEndPoint(IPAddress.Loopback, server.LocalPort), new Handshake(HandshakeKind.Session, 1, "x", []).Encode())!;
        var watch = Stopwatch.StartNew();
        while (peer.ConnectionState != ConnectionState.Connected && watch.Elapsed < TimeSpan.FromSeconds(5))
        {
            server.Poll();
            client.Poll();
            Thread.Sleep(1);
        }

        for (var i = 0; i < samples; i++)
        {
            var stamp = Stopwatch.GetTimestamp();
            client.Send(peer, new PacketWriter().Int((int)stamp).Int((int)(stamp >> 32)), DeliveryMethod.ReliableOrdered);
            client.Flush();
            var wait = Stopwatch.StartNew();
            while (received.Count <= i && wait.Elapsed < TimeSpan.FromSeconds(1))
            {
                server.Poll();
                // Spins instead of sleeping, because a sleep's granularity would be added to the
                // measured delay.
                Thread.SpinWait(50);
            }

            Thread.Sleep(5);
        }

        received.Sort();
        var median = received[received.Count / 2];
        output.WriteLine($"transport one-way on loopback: {received.Count} reliable messages, median {median:F2} ms, p95 {received[(int)(received.Count * 0.95)]:F2} ms");
        return median;
    }
}
