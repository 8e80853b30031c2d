using System.Net;
using Engine.Logging;
using Microsoft.AspNetCore.Connections;

namespace FlipHaul.Server.Services;

/// <summary>
/// Connections by address, before TLS: one address may hold <see cref="ServicesOptions.MaxConnectionsPerAddress"/>
/// (a campus or a carrier's NAT shares one), and only <see cref="ServicesOptions.CrowdedConnectionsPerAddress"/>
/// once half of <see cref="ServicesOptions.MaxConnections"/> are open; a connection past that is closed at once.
/// </summary>
internal sealed class ConnectionLimits(ServicesOptions options, LogLimiter log)
{
    private readonly Dictionary<IPAddress, int> _byAddress = [];
    private readonly Lock _gate = new();
    private int _open;

    public int Count => Volatile.Read(ref _open);

    public ConnectionDelegate Middleware(ConnectionDelegate next) => async connection =>
    {
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address.MapToIPv4() ?? IPAddress.None;
        if (Refusal(address) is { } refusal)
        {
            log.Warning("refused connection", $"Game services: closed a new connection from {address}: {refusal}");
            connection.Abort();
            return;
        }

        try
        {
            await next(connection).ConfigureAwait(false);
        }
        finally
        {
            Release(address);
        }
    };

    /// <summary>Why a new connection from the address is not taken (it is counted when it is), or null.</summary>
    private string? Refusal(IPAddress address)
    {
        lock (_gate)
        {
            var held = _byAddress.GetValueOrDefault(address);
            if (held >= options.MaxConnectionsPerAddress)
            {
                return $"it has {held} connections open, the most one address may";
            }

            if (_open * 2 >= options.MaxConnections && held >= options.CrowdedConnectionsPerAddress)
            {
                return $"the server is crowded and it has {held} connections open";
            }

            _byAddress[address] = held + 1;
            _open++;
            return null;
        }
    }

    private void Release(IPAddress address)
    {
        lock (_gate)
        {
            _open--;
            if (--_byAddress[address] <= 0)
            {
                _byAddress.Remove(address);
            }
        }
    }
}
