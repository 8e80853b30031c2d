using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using FlipHaul.GameServices.Client;
using FlipHaul.GameServices.Protocol;

namespace LobbySoak;

/// <summary>
/// Hostile clients of the game services, spoken through the game's own client and request types:
/// new players made as fast as the server lets one connection sign in (account creation from 20
/// addresses), sign-ins as a real player with wrong secrets, connections that never say anything
/// (from 30 addresses, reconnecting when closed), and sign-ins carrying a megabyte name. Each kind
/// counts what the server let it have; a wrong secret or an oversized request accepted is a fault.
/// </summary>
internal sealed class ServicesProbe(IPEndPoint server, ServiceTrust trust, double scale)
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    private readonly string _victim = NewId();
    private readonly string _victimSecret = NewSecret();
    private long _newPlayers;
    private long _signInsRefused;
    private long _wrongSecretsRefused;
    private long _wrongSecretsAccepted;
    private long _oversizedClosed;
    private long _oversizedAccepted;
    private long _idleOpened;
    private long _idleClosed;
    private int _idleOpen;
    private int _idlePeak;
    private long _unreachable;

    public string Summary =>
        $"services: {_newPlayers} new players made, {_signInsRefused} sign-ins refused; wrong secrets refused {_wrongSecretsRefused}, accepted {_wrongSecretsAccepted}; " +
        $"oversized requests closed or refused {_oversizedClosed}, accepted {_oversizedAccepted}; idle connections opened {_idleOpened} (at most {_idlePeak} at once), closed by the server {_idleClosed}; " +
        $"{_unreachable} connects not answered";

    public bool Faulted => Interlocked.Read(ref _wrongSecretsAccepted) > 0 || Interlocked.Read(ref _oversizedAccepted) > 0;

    public void Run(long deadline, CancellationToken stop)
    {
        using var done = CancellationTokenSource.CreateLinkedTokenSource(stop);
        done.CancelAfter(TimeSpan.FromSeconds(Math.Max(0, (deadline - System.Diagnostics.Stopwatch.GetTimestamp()) / (double)System.Diagnostics.Stopwatch.Frequency)));
        var cancel = done.Token;
        MakeVictimAsync(cancel).GetAwaiter().GetResult();
        var tasks = new List<Task>();
        tasks.AddRange(Enumerable.Range(0, (int)Math.Max(1, 20 * scale)).Select(i => Task.Run(() => GuardedAsync(c => AccountFloodAsync(Address(3, 1 + i), c), cancel))));
        tasks.AddRange(Enumerable.Range(0, (int)Math.Max(1, 5 * scale)).Select(i => Task.Run(() => GuardedAsync(c => WrongSecretsAsync(Address(3, 51 + i), c), cancel))));
        tasks.AddRange(Enumerable.Range(0, (int)Math.Max(1, 5 * scale)).Select(i => Task.Run(() => GuardedAsync(c => OversizedAsync(Address(3, 61 + i), c), cancel))));
        tasks.AddRange(Enumerable.Range(0, (int)(4200 * scale)).Select(i => Task.Run(() => GuardedAsync(c => IdleAsync(Address(5, 1 + (i % 30)), c), cancel))));
        Task.WaitAll([.. tasks], CancellationToken.None);
    }

    /// <summary>A probe ends quietly when the soak ends: whatever its last call threw then is the end, not a fault.</summary>
    private static async Task GuardedAsync(Func<CancellationToken, Task> probe, CancellationToken cancel)
    {
        try
        {
            await probe(cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (cancel.IsCancellationRequested && e is OperationCanceledException or ServiceUnavailableException or SocketException or IOException)
        {
        }
    }

    private static IPAddress Address(int third, int fourth) => IPAddress.Parse($"127.0.{third}.{fourth}");

    private static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    private static string NewSecret() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));

    private static ServiceRequest SignIn(string player, string secret, string name = "Probe") =>
        new() { Op = ServiceOps.SignIn, Player = player, Secret = secret, Name = name };

    private async Task MakeVictimAsync(CancellationToken cancel)
    {
        using var channel = await ServiceChannel.ConnectAsync(server.Address.ToString(), server.Port, Timeout, trust, Address(3, 50), cancel).ConfigureAwait(false);
        var answer = await channel.SendAsync(SignIn(_victim, _victimSecret, "Victim"), cancel: cancel).ConfigureAwait(false);
        if (!answer.Ok)
        {
            throw new InvalidOperationException($"the probe's own player could not sign in: {answer.Reason}");
        }
    }

    /// <summary>One connection after another, each signing in new players until the server refuses or closes.</summary>
    private async Task AccountFloodAsync(IPAddress from, CancellationToken cancel)
    {
        while (!cancel.IsCancellationRequested)
        {
            await OnChannelAsync(from, async channel =>
            {
                while (!cancel.IsCancellationRequested)
                {
                    var answer = await channel.SendAsync(SignIn(NewId(), NewSecret()), cancel: cancel).ConfigureAwait(false);
                    if (!answer.Ok)
                    {
                        Interlocked.Increment(ref _signInsRefused);
                        await Task.Delay(20, cancel).ConfigureAwait(false);
                        continue;
                    }

                    Interlocked.Increment(ref _newPlayers);
                }
            }, null, cancel).ConfigureAwait(false);
        }
    }

    private async Task WrongSecretsAsync(IPAddress from, CancellationToken cancel)
    {
        while (!cancel.IsCancellationRequested)
        {
            await OnChannelAsync(from, async channel =>
            {
                while (!cancel.IsCancellationRequested)
                {
                    var answer = await channel.SendAsync(SignIn(_victim, NewSecret(), "Victim"), cancel: cancel).ConfigureAwait(false);
                    Interlocked.Increment(ref answer.Ok ? ref _wrongSecretsAccepted : ref _wrongSecretsRefused);
                }
            }, null, cancel).ConfigureAwait(false);
        }
    }

    /// <summary>A sign-in with a name of a megabyte, five times a second: refused or the connection closed.</summary>
    private async Task OversizedAsync(IPAddress from, CancellationToken cancel)
    {
        var name = new string('x', 1024 * 1024);
        while (!cancel.IsCancellationRequested)
        {
            await OnChannelAsync(from, async channel =>
            {
                var answer = await channel.SendAsync(SignIn(NewId(), NewSecret(), name), cancel: cancel).ConfigureAwait(false);
                Interlocked.Increment(ref answer.Ok ? ref _oversizedAccepted : ref _oversizedClosed);
            }, () => Interlocked.Increment(ref _oversizedClosed), cancel).ConfigureAwait(false);
            await Task.Delay(200, cancel).ConfigureAwait(false);
        }
    }

    /// <summary>A connection that never sends a byte, made again a second after the server closes it.</summary>
    private async Task IdleAsync(IPAddress from, CancellationToken cancel)
    {
        var buffer = new byte[64];
        while (!cancel.IsCancellationRequested)
        {
            using var client = new TcpClient(new IPEndPoint(from, 0));
            try
            {
                await client.ConnectAsync(server, cancel).ConfigureAwait(false);
                Interlocked.Increment(ref _idleOpened);
                var open = Interlocked.Increment(ref _idleOpen);
                InterlockedMax(ref _idlePeak, open);
                try
                {
                    while (await client.GetStream().ReadAsync(buffer, cancel).ConfigureAwait(false) > 0)
                    {
                    }

                    Interlocked.Increment(ref _idleClosed);
                }
                finally
                {
                    Interlocked.Decrement(ref _idleOpen);
                }
            }
            catch (Exception e) when (e is SocketException or IOException)
            {
                Interlocked.Increment(ref _idleClosed);
            }

            await Task.Delay(1000, cancel).ConfigureAwait(false);
        }
    }

    /// <summary>Runs <paramref name="use"/> on a new channel; a connection the server closes ends it and is told to <paramref name="lost"/>.</summary>
    private async Task OnChannelAsync(IPAddress from, Func<ServiceChannel, Task> use, Action? lost, CancellationToken cancel)
    {
        try
        {
            using var channel = await ServiceChannel.ConnectAsync(server.Address.ToString(), server.Port, Timeout, trust, from, cancel).ConfigureAwait(false);
            try
            {
                await use(channel).ConfigureAwait(false);
            }
            catch (ServiceUnavailableException) when (!cancel.IsCancellationRequested)
            {
                lost?.Invoke();
            }
        }
        catch (ServiceUnavailableException) when (!cancel.IsCancellationRequested)
        {
            Interlocked.Increment(ref _unreachable);
            await Task.Delay(500, cancel).ConfigureAwait(false);
        }
    }

    private static void InterlockedMax(ref int target, int value)
    {
        var seen = Volatile.Read(ref target);
        while (value > seen && Interlocked.CompareExchange(ref target, value, seen) is var now && now != seen)
        {
            seen = now;
        }
    }
}
