/*
 * Measures bare round trips over loopback TCP, as a floor to compare the real server's latencies
 * with. RunAsync starts ServeAsync on a listener of its own, then drives all connections at once
 * and times each frame from write to answer. ServeAsync hands each accepted client to an EchoAsync
 * task, which ends when its driver disconnects. Shutdown depends on that order: drivers finish
 * first, then accepting stops, then the remaining echo tasks are awaited.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using FlipHaul.GameServices.Protocol;

namespace ServicesLoad;

/// <summary>
/// The floor any request/answer over loopback TCP stands on, measured in the same run: a server
/// that answers each framed message with itself, driven the same way (same connections, same
/// message size) as the real run.
/// </summary>
internal static class EchoYardstick
{
    public static async Task<Latencies> RunAsync(int connections, int perConnection, byte[] message)
    {
        // Port 0 lets the system pick a free port, which can be read back only after Start.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        using var stop = new CancellationTokenSource();
        var serving = ServeAsync(listener, stop.Token);
        var times = new Latencies();
        await Task.WhenAll(Enumerable.Range(0, connections).Select(async _ =>
        {
            using var client = new TcpClient { NoDelay = true };
            await client.ConnectAsync(IPAddress.Loopback, port).ConfigureAwait(false);
            var stream = client.GetStream();
            for (var i = 0; i < perConnection; i++)
            {
                var start = Stopwatch.GetTimestamp();
                await MessageFraming.WriteFrameAsync(stream, message, default).ConfigureAwait(false);
                await MessageFraming.ReadFrameAsync(stream, ProtocolLimits.MaxResponseBytes, default).ConfigureAwait(false);
                times.Add(start);
            }
        })).ConfigureAwait(false);
        // Cancelling ends the pending accept; without it ServeAsync would wait for another client
        // and the await on serving would not return.
        await stop.CancelAsync().ConfigureAwait(false);
        listener.Stop();
        await serving.ConfigureAwait(false);
        return times;
    }

    private static async Task ServeAsync(TcpListener listener, CancellationToken stop)
    {
        var clients = new List<Task>();
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                break;
            }

            // Not awaited here, so the next client is accepted while this one is still being
            // served; the tasks are gathered for the wait at the end.
            clients.Add(EchoAsync(client));
        }

        await Task.WhenAll(clients).ConfigureAwait(false);
    }

    private static async Task EchoAsync(TcpClient client)
    {
        using (client)
        {
            client.NoDelay = true;
            var stream = client.GetStream();
            try
            {
                // A null body ends the loop, and the using block then closes this side of the
                // connection.
                while (await MessageFraming.ReadFrameAsync(stream, ProtocolLimits.MaxRequestBytes, default).ConfigureAwait(false) is { } body)
                {
                    await MessageFraming.WriteFrameAsync(stream, body, default).ConfigureAwait(false);
                }
            }
            catch (Exception ex) when (ex is IOException or ProtocolException)
            {
                // The driver closed its end.
            }
        }
    }
}
