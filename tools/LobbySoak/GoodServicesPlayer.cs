using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using FlipHaul.GameServices.Catalogue;
using FlipHaul.GameServices.Client;
using FlipHaul.GameServices.Protocol;

namespace LobbySoak;

/// <summary>
/// A well-behaved player of the game services, from the address of its lobby client: signs in
/// once on a connection it keeps, then about once a second reports a score or loads a board, as
/// the game does. Every request is timed until its answer; one that is refused or never answered
/// (the connection lost under it) counts against the goals.
/// </summary>
internal sealed class GoodServicesPlayer(int index, IPAddress address, IPEndPoint server, ServiceTrust trust, Func<Latencies> latencies)
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    private readonly string _id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
    private readonly string _secret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
    private readonly Random _random = new(1000 + index);
    private int _drops;

    public int Drops => Volatile.Read(ref _drops);

    public async Task RunAsync(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                using var channel = await ServiceChannel.ConnectAsync(server.Address.ToString(), server.Port, Timeout, trust, address, stop).ConfigureAwait(false);
                await TimedAsync(channel, new ServiceRequest { Op = ServiceOps.SignIn, Player = _id, Secret = _secret, Name = $"Good {index}" }, stop).ConfigureAwait(false);
                while (!stop.IsCancellationRequested)
                {
                    await Task.Delay(TimeSpan.FromSeconds(0.8 + (_random.NextDouble() * 0.4)), stop).ConfigureAwait(false);
                    await TimedAsync(channel, NextRequest(), stop).ConfigureAwait(false);
                }
            }
            catch (ServiceUnavailableException) when (!stop.IsCancellationRequested)
            {
                Interlocked.Increment(ref _drops);
                await Task.Delay(1000, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
            }
        }
    }

    private ServiceRequest NextRequest()
    {
        var board = ServiceCatalogue.Boards[_random.Next(ServiceCatalogue.Boards.Count)];
        return _random.Next(2) == 0 && !board.TakesCheckedRuns
            ? new ServiceRequest { Op = ServiceOps.ReportScore, Board = board.Id, Value = _random.Next(1, (int)Math.Min(10_000, board.MaxValue)) }
            : new ServiceRequest { Op = ServiceOps.LoadScores, Board = board.Id, Start = ServiceOps.StartAtPlayer, Rows = 10 };
    }

    private async Task TimedAsync(ServiceChannel channel, ServiceRequest request, CancellationToken stop)
    {
        var phase = latencies();
        phase.CountSent();
        var sent = Stopwatch.GetTimestamp();
        var answer = await channel.SendAsync(request, cancel: stop).ConfigureAwait(false);
        phase.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds, answer.Ok);
    }
}
