/*
 * Works out the network path between a joining client and a host. On the client, FindPathToHost
 * asks the lobby for an introduction, punches towards the addresses it brings, and falls back to
 * the relay or the listed address. On the host, the handlers added by WatchIntroductions probe,
 * punch or greet the relay when the lobby client raises its events. Both sides work through the
 * one ReachAgent in _reach, made on first need and dropped by StopReach.
 */
using System.Net;
using Net.Lobby;
using Net.Reach;

namespace Net.Sessions;

public sealed partial class SessionHandle
{
    private ReachAgent? _reach;

    /// <summary>The short code that finds this session through the lobby, listed or private; empty until the lobby gives one.</summary>
    public string JoinCode { get; private set; } = string.Empty;

    /// <summary>Client: whether the connection to the host is direct or relayed.</summary>
    public ConnectionPath HostPath { get; private set; }

    /// <summary>Host: how a player's machine reaches this one; None for the host's own player and strangers.</summary>
    public ConnectionPath PathOf(PlayerId player)
    {
        var remote = _remotes.Values.FirstOrDefault(r => r.Player == player);
        if (remote is null)
        {
            return ConnectionPath.None;
        }

        var at = new IPEndPoint(remote.Peer.Address, remote.Peer.Port);
        // A relayed player's peer carries one of the relay's end points instead of its own, and
        // end points compare by address and port.
        return _reach is not null && _reach.RelayEndPoints.Contains(at) ? ConnectionPath.Relayed : ConnectionPath.Direct;
    }

    private ReachAgent? EnsureReach()
    {
        // Without an endpoint or a known lobby server this returns null and stores nothing, so a
        // later call can still make the agent.
        if (_reach is null && _endpoint is not null && _lobby?.ServerEndPoint is { } lobby)
        {
            _reach = new ReachAgent(_endpoint, lobby, Log, _drops, _settings.DirectPathTimeoutMs, _settings.ShareLocalAddresses);
        }

        return _reach;
    }

    private void StopReach()
    {
        _reach?.Stop();
        _reach = null;
    }

    /// <summary>
    /// Call once for each client: a second call would add the handlers again and answer each event
    /// twice.
    /// </summary>
    private void WatchIntroductions(LobbyClient client)
    {
        client.JoinCodeAssigned += (name, code) =>
        {
            // The pattern covers both modes before && applies, so the name must match in either
            // mode.
            if (Mode is SessionMode.Host or SessionMode.Server && name == SessionName)
            {
                JoinCode = code;
                Log.Info($"Join code of session '{name}': {code}");
            }
        };
        client.HostTicketReceived += (name, token) =>
        {
            if (Mode is SessionMode.Host or SessionMode.Server && name == SessionName)
            {
                EnsureReach()?.ProbeWith(token);
            }
        };
        client.JoinerIntroduced += (name, nonce, joiner) =>
        {
            if (IsServer && name == SessionName && EnsureReach() is { } reach)
            {
                Log.Info($"A joiner was introduced from {string.Join(", ", joiner)}");
                // Not awaited: the handler returns at once and the host has no use for the address
                // found, since the client is the one that connects.
                _ = reach.Punch(nonce, joiner);
            }
        };
        client.RelayOffered += (name, port, token) =>
        {
            if (IsServer && name == SessionName && EnsureReach() is { } reach)
            {
                Log.Info($"A joiner comes through the relay on port {port}");
                reach.GreetRelay(port, token);
            }
        };
    }

    /// <summary>
    /// Where to connect to a listed host: the address an introduction and punching found, else the
    /// relay, else (an older lobby server, or no relay) the address the lobby lists.
    /// </summary>
    private async Task<IPEndPoint> FindPathToHost(IPEndPoint listed)
    {
        // Reset for each attempt, so a relayed path from an earlier join does not linger; only
        // RelayOr changes it.
        HostPath = ConnectionPath.Direct;
        if (_lobby is null || EnsureReach() is not { } reach)
        {
            return listed;
        }

        var ticket = await Main.Resume(_lobby.IntroduceAsync(SessionLobbyName!, SessionName, JoinCode));
        if (ticket is null || _shutDown)
        {
            Log.Info($"No introduction to the host; connecting to its listed address {listed}");
            return listed;
        }

        reach.ProbeWith(ticket.ProbeToken);
        // WhenAny hands back whichever task ended first, so comparing it with Introduced tells an
        // introduction from a timeout. The success check also rules out a failed or cancelled
        // task, so reading Result below neither blocks nor throws.
        var waited = await Main.Resume(Task.WhenAny(ticket.Introduced, reach.After(_settings.DirectPathTimeoutMs)));
        reach.StopProbing();
        if (waited != ticket.Introduced || !ticket.Introduced.IsCompletedSuccessfully || _shutDown)
        {
            Log.Info($"The lobby did not introduce the host in time; connecting to its listed address {listed}");
            return listed;
        }

        var (nonce, candidates) = ticket.Introduced.Result;
        // Null means punching found no path; the same nonce then goes with the relay request.
        if (await Main.Resume(reach.Punch(nonce, candidates)) is { } found)
        {
            Log.Info($"Reaching the host directly at {found}");
            return found;
        }

        return await Main.Resume(RelayOr(listed, reach, nonce));
    }

    private async Task<IPEndPoint> RelayOr(IPEndPoint listed, ReachAgent reach, ReachToken nonce)
    {
        // _shutDown is read again after the wait, because the handle may have shut down meanwhile.
        var relay = _lobby is null || _shutDown ? null : await Main.Resume(_lobby.RequestRelayAsync(nonce));
        if (relay is not { } grant || _shutDown)
        {
            Log.Info($"No direct path to the host and no relay; trying its listed address {listed}");
            return listed;
        }

        reach.GreetRelay(grant.Port, grant.Token);
        HostPath = ConnectionPath.Relayed;
        // The relay is reached at the lobby server's address, with only the port taken from the
        // grant.
        var at = new IPEndPoint(_lobby!.ServerEndPoint!.Address, grant.Port);
        Log.Info($"No direct path to the host; reaching it through the relay at {at}");
        return at;
    }
}
